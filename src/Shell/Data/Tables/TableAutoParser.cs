using System.Collections.Concurrent;
using System.Reflection;

namespace Halyard;

/// <summary>
/// Fills a row's public instance fields (its own and those of its bases below <see cref="TableRow"/>) from
/// the columns of the same names, through the row class's accessor "Get_" + the field type's name. The
/// accessor is looked up by the type's runtime name ("Get_Int32") and then by its keyword form ("Get_int",
/// "Get_float", "Get_string_array", "Get_Dictionary_string_int"). The cell's default is the column
/// description's part after the first ",".
/// </summary>
internal static class TableAutoParser
{
    private sealed record Field(FieldInfo Info, string AccessorName, MethodInfo? Accessor);

    private static readonly ConcurrentDictionary<Type, Field[]> Plans = new();

    /// <summary>Fills the row; a missing column or accessor goes to <paramref name="report"/> and the field is skipped,
    /// a cell that does not read raises <see cref="TableRowException"/>.</summary>
    public static void Fill(TableRow row, Action<TableFileExceptionType, string[]> report)
    {
        foreach (var field in Plans.GetOrAdd(row.GetType(), Plan))
        {
            if (!row.HeaderInfos.TryGetValue(field.Info.Name, out var header))
            {
                report(TableFileExceptionType.NotFoundHeader, [row.GetType().Name, field.Info.Name]);
                continue;
            }
            if (field.Accessor is null)
            {
                report(TableFileExceptionType.NotFoundGetMethod, [field.AccessorName]);
                continue;
            }
            var cell = row.Get(header.ColumnIndex);
            try
            {
                field.Info.SetValue(row, field.Accessor.Invoke(field.Accessor.IsStatic ? null : row, [cell, DefaultOf(header.HeaderMeta)]));
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                throw new TableRowException(null, row.RowNumber, header.HeaderName, cell, e.InnerException);
            }
        }
    }

    private static string DefaultOf(string? meta)
    {
        if (meta is null) return "";
        var pieces = meta.Split(',', StringSplitOptions.RemoveEmptyEntries);
        return pieces.Length > 1 ? pieces[1] : "";
    }

    private static Field[] Plan(Type rowType)
    {
        var fields = new List<Field>();
        for (var t = rowType; t is not null && t != typeof(TableRow); t = t.BaseType)
            foreach (var info in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (info.IsInitOnly) continue;
                var runtimeName = "Get_" + info.FieldType.Name;
                var accessor = FindAccessor(rowType, runtimeName, info.FieldType) ?? FindAccessor(rowType, "Get_" + KeywordName(info.FieldType), info.FieldType);
                fields.Add(new Field(info, runtimeName, accessor));
            }
        return fields.ToArray();
    }

    private static MethodInfo? FindAccessor(Type rowType, string name, Type fieldType)
    {
        var method = rowType.GetMethod(name, BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.FlattenHierarchy,
            [typeof(string), typeof(string)]);
        return method is not null && fieldType.IsAssignableFrom(method.ReturnType) ? method : null;
    }

    /// <summary>The name a type has in the accessor names: "int", "string_array", "Dictionary_string_int".</summary>
    private static string KeywordName(Type type)
    {
        if (type.IsArray) return KeywordName(type.GetElementType()!) + "_array";
        if (type.IsGenericType)
            return type.Name[..type.Name.IndexOf('`')] + "_" + string.Join("_", type.GetGenericArguments().Select(KeywordName));
        return Type.GetTypeCode(type) switch
        {
            TypeCode.Int32 => "int",
            TypeCode.UInt32 => "uint",
            TypeCode.Single => "float",
            TypeCode.Double => "double",
            TypeCode.Boolean => "bool",
            TypeCode.String => "string",
            _ => type.Name,
        };
    }
}

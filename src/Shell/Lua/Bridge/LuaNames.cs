/*
 * Builds names recursively from inner types and drops by-ref wrappers, so Dictionary<string,
 * int?[]> is shown as Dictionary<String, Int32?[]>.
 */
namespace Halyard;

/// <summary>Type and member names as error messages show them to script authors.</summary>
internal static class LuaNames
{
    public static string Of(Type type)
    {
        if (type.IsByRef) return Of(type.GetElementType()!);
        if (type.IsArray) return Of(type.GetElementType()!) + "[]";
        // Tested before the generic case, since int? is itself a generic type.
        if (Nullable.GetUnderlyingType(type) is { } inner) return Of(inner) + "?";
        if (!type.IsGenericType) return type.Name;
        var name = type.Name[..type.Name.IndexOf('`')];
        return name + "<" + string.Join(", ", type.GetGenericArguments().Select(Of)) + ">";
    }

    public static string Member(Type type, string member) => Of(type) + "." + member;
}

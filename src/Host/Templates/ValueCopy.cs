using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Halyard.Host.Templates;

/// <summary>
/// Deep copies of member values: arrays, lists, dictionaries and value records are copied, assets and other
/// host objects are shared unless <c>substitute</c> replaces them (how references are remapped).
/// </summary>
internal static class ValueCopy
{
    private static readonly ConcurrentDictionary<Type, bool> PlainValueTypes = new();
    private static readonly MethodInfo ContainsReferences =
        typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!;

    /// <summary>Returns (true, replacement) for values it maps, (false, _) for the rest.</summary>
    public delegate (bool Replaced, object? Value) Substitute(object value);

    public static object? Copy(object? value, Substitute substitute)
    {
        if (value is null) return null;
        var (replaced, replacement) = substitute(value);
        if (replaced) return replacement;
        var type = value.GetType();
        switch (value)
        {
            case string or HostObject or Delegate or Type or ObjectReference:
                return value;
            case Array array:
                return CopyArray(array, substitute);
            case IDictionary dict when FieldValueReader.DictionaryValueType(type) is not null:
                var dictCopy = (IDictionary)Activator.CreateInstance(type)!;
                foreach (DictionaryEntry entry in dict) dictCopy[entry.Key] = Copy(entry.Value, substitute);
                return dictCopy;
            case IList list when FieldValueReader.ListElementType(type) is not null:
                var listCopy = (IList)Activator.CreateInstance(type)!;
                foreach (var item in list) listCopy.Add(Copy(item, substitute));
                return listCopy;
        }
        if (type.IsPrimitive || type.IsEnum || (type.IsValueType && IsPlain(type))) return value;
        if (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) is null) return value;
        var record = Activator.CreateInstance(type)!;
        foreach (var member in ComponentMember.Of(type)) member.Set(record, Copy(member.Get(value), substitute));
        return record;
    }

    private static Array CopyArray(Array array, Substitute substitute)
    {
        var element = array.GetType().GetElementType()!;
        if (element.IsPrimitive || element.IsEnum || (element.IsValueType && IsPlain(element))) return (Array)array.Clone();
        var copy = Array.CreateInstance(element, array.Length);
        for (var i = 0; i < array.Length; i++) copy.SetValue(Copy(array.GetValue(i), substitute), i);
        return copy;
    }

    /// <summary>A value type without references inside: copying the box copies everything.</summary>
    private static bool IsPlain(Type t) =>
        PlainValueTypes.GetOrAdd(t, static type => !(bool)ContainsReferences.MakeGenericMethod(type).Invoke(null, null)!);
}

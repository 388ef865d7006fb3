using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Halyard.Host.Templates;

/// <summary>
/// Moves member values between live objects and the neutral form of <see cref="CompositeValue"/>: capturing
/// turns collections and records into that form (and lets <c>substitute</c> turn references into template
/// references); materialising builds fresh collections and records for each instance. Assets and other host
/// objects are shared, never copied.
/// </summary>
internal static class ValueCopy
{
    private static readonly ConcurrentDictionary<Type, bool> PlainValueTypes = new();
    private static readonly MethodInfo ContainsReferences =
        typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!;

    /// <summary>Returns (true, replacement) for the host objects it maps, (false, _) for the rest.</summary>
    public delegate (bool Replaced, object? Value) Substitute(HostObject value);

    public static object? Capture(object? value, Substitute substitute)
    {
        switch (value)
        {
            case null:
                return null;
            case HostObject host:
                var (replaced, replacement) = substitute(host);
                return replaced ? replacement : host;
            case string or Delegate or Type or ObjectReference:
                return value;
            case Array array:
                return new ArrayValue(array.GetType().GetElementType()!, array.Cast<object?>().Select(v => Capture(v, substitute)).ToArray());
        }
        var type = value.GetType();
        if (value is IDictionary dict && FieldValueReader.DictionaryValueType(type) is not null)
            return new DictionaryValue(type, dict.Cast<DictionaryEntry>().Select(e => (e.Key, Capture(e.Value, substitute))).ToArray());
        if (value is IList list && FieldValueReader.ListElementType(type) is not null)
            return new ListValue(type, list.Cast<object?>().Select(v => Capture(v, substitute)).ToArray());
        if (type.IsPrimitive || type.IsEnum || (type.IsValueType && IsPlain(type))) return value;
        if (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) is null) return value;
        return new RecordValue(type, ComponentMember.Of(type).Select(m => (m, Capture(m.Get(value), substitute))).ToArray());
    }

    public static object? Materialize(object? value, Func<ObjectReference, object?> resolve)
    {
        switch (value)
        {
            case ObjectReference reference:
                return resolve(reference);
            case ArrayValue a:
                var array = Array.CreateInstance(a.ElementType, a.Items.Length);
                for (var i = 0; i < a.Items.Length; i++) array.SetValue(Materialize(a.Items[i], resolve), i);
                return array;
            case ListValue l:
                var list = (IList)Activator.CreateInstance(l.ListType)!;
                foreach (var item in l.Items) list.Add(Materialize(item, resolve));
                return list;
            case DictionaryValue d:
                var dict = (IDictionary)Activator.CreateInstance(d.DictionaryType)!;
                foreach (var (key, item) in d.Entries) dict[key] = Materialize(item, resolve);
                return dict;
            case RecordValue r:
                var record = Activator.CreateInstance(r.Type)!;
                foreach (var (member, item) in r.Members) member.Set(record, Materialize(item, resolve));
                return record;
            default:
                return value;
        }
    }

    /// <summary>A value type without references inside: copying the box copies everything.</summary>
    private static bool IsPlain(Type t) =>
        PlainValueTypes.GetOrAdd(t, static type => !(bool)ContainsReferences.MakeGenericMethod(type).Invoke(null, null)!);
}

/*
 * Carries reads and writes from Lua scripts to .NET members through reflection. A read pushes one
 * value on the Lua stack and returns 1, the number of values pushed; a write converts the value at
 * a stack index to the member's type and then stores it. Those conversions go through
 * LuaMemberValues.Convert, which turns a mismatch into a LuaBridgeException naming the member, the
 * expected type and what the script passed.
 */
using System.Reflection;
using KLua = KeraLua.Lua;

namespace Halyard;

internal sealed class LuaPropertyMember(Type type, PropertyInfo property) : LuaMember(property.Name)
{
    public Type DeclaringType => property.DeclaringType!;

    public override int Get(LuaBridge bridge, KLua L, object? target)
    {
        // GetMethod also returns non-public accessors, so a null test alone would let a script
        // read a property with a private getter.
        if (property.GetMethod is not { IsPublic: true }) throw new LuaBridgeException($"{LuaNames.Member(type, Name)} cannot be read");
        bridge.Push(L, property.GetValue(target));
        return 1;
    }

    public override void Set(LuaBridge bridge, KLua L, object? target, int valueIndex)
    {
        // A property declared { get; private set; } has a SetMethod and still counts as read-only
        // here.
        if (property.SetMethod is not { IsPublic: true }) throw new LuaBridgeException($"{LuaNames.Member(type, Name)} is read-only");
        property.SetValue(target, LuaMemberValues.Convert(bridge, L, valueIndex, property.PropertyType, type, Name));
    }
}

internal sealed class LuaFieldMember(Type type, FieldInfo field) : LuaMember(field.Name)
{
    public override int Get(LuaBridge bridge, KLua L, object? target)
    {
        bridge.Push(L, field.GetValue(target));
        return 1;
    }

    public override void Set(LuaBridge bridge, KLua L, object? target, int valueIndex)
    {
        // Covers readonly and const fields. Testing before the conversion makes the error say
        // read-only even when the value has the wrong type too.
        if (field.IsInitOnly || field.IsLiteral) throw new LuaBridgeException($"{LuaNames.Member(type, Name)} is read-only");
        field.SetValue(target, LuaMemberValues.Convert(bridge, L, valueIndex, field.FieldType, type, Name));
    }
}

/// <summary>Reading an event yields a slot with Add and Remove, which take Lua functions or delegates.</summary>
internal sealed class LuaEventMember(EventInfo @event) : LuaMember(@event.Name)
{
    public override int Get(LuaBridge bridge, KLua L, object? target)
    {
        bridge.Push(L, new LuaEventSlot(target, @event));
        return 1;
    }
}

internal sealed class LuaNestedTypeMember(Type nested) : LuaMember(nested.Name)
{
    public override int Get(LuaBridge bridge, KLua L, object? target)
    {
        bridge.Types.PushClass(L, nested);
        return 1;
    }
}

internal sealed class LuaReflectionIndexer(Type type, PropertyInfo indexer) : LuaIndexer
{
    /// <summary>
    /// Taking element 0 relies on Accepts having passed the property; one without index parameters
    /// would throw here.
    /// </summary>
    private readonly Type _keyType = indexer.GetIndexParameters()[0].ParameterType;

    public static bool Accepts(PropertyInfo p) => p.GetIndexParameters().Length == 1;

    public override int Get(LuaBridge bridge, KLua L, object target, int keyIndex)
    {
        var key = LuaMemberValues.Convert(bridge, L, keyIndex, _keyType, type, "[]");
        bridge.Push(L, indexer.GetValue(target, [key]));
        return 1;
    }

    public override void Set(LuaBridge bridge, KLua L, object target, int keyIndex, int valueIndex)
    {
        if (indexer.SetMethod is not { IsPublic: true }) throw new LuaBridgeException($"{LuaNames.Of(type)}[] is read-only");
        var key = LuaMemberValues.Convert(bridge, L, keyIndex, _keyType, type, "[]");
        indexer.SetValue(target, LuaMemberValues.Convert(bridge, L, valueIndex, indexer.PropertyType, type, "[]"), [key]);
    }
}

/// <summary>Arrays index from 0, as in C#.</summary>
internal sealed class LuaArrayIndexer(Type arrayType) : LuaIndexer
{
    public override int Get(LuaBridge bridge, KLua L, object target, int keyIndex)
    {
        var array = (Array)target;
        bridge.Push(L, array.GetValue(Index(bridge, L, array, keyIndex)));
        return 1;
    }

    public override void Set(LuaBridge bridge, KLua L, object target, int keyIndex, int valueIndex)
    {
        var array = (Array)target;
        // Arguments are evaluated left to right, so a value of the wrong type is reported before a
        // bad index. Either error leaves the array unchanged.
        array.SetValue(LuaMemberValues.Convert(bridge, L, valueIndex, arrayType.GetElementType()!, arrayType, "[]"), Index(bridge, L, array, keyIndex));
    }

    private int Index(LuaBridge bridge, KLua L, Array array, int keyIndex)
    {
        var i = (int)LuaMemberValues.Convert(bridge, L, keyIndex, typeof(int), arrayType, "[]")!;
        // With length 3, indexes 0 to 2 pass and 3 fails with "outside 0..2". An empty array
        // refuses every index, and its message reads 0..-1.
        if (i < 0 || i >= array.Length) throw new LuaBridgeException($"{LuaNames.Of(arrayType)} index {i} is outside 0..{array.Length - 1}");
        return i;
    }
}

internal static class LuaMemberValues
{
    /// <summary>
    /// Null can be a valid converted value, so failure is signalled only by the exception and
    /// callers need no null test for it.
    /// </summary>
    public static object? Convert(LuaBridge bridge, KLua L, int index, Type target, Type owner, string member)
    {
        if (bridge.Converter.TryConvert(L, index, target, out var value)) return value;
        throw new LuaBridgeException($"{LuaNames.Member(owner, member)} expects {LuaNames.Of(target)}, got {bridge.Describe(L, index)}");
    }
}

using KeraLua;
using KLua = KeraLua.Lua;

namespace Halyard;

/// <summary>
/// What the pattern library keeps in a Lua state (its backtrack limit, the counter of value keys, a helper
/// function) and how its errors name values and arguments. The state lives in the registry, so each runtime has
/// its own and it goes with the runtime.
/// </summary>
internal static class LpegLuaHelpers
{
    /// <summary>The backtrack limit a runtime starts with.</summary>
    public const int DefaultMaxStack = 400;

    private const string MaxStackField = "lpeg.maxstack";
    private const string NextKeyField = "lpeg.nextkey";
    private const string GetTableField = "lpeg.gettable";

    public static int MaxStack(KLua L)
    {
        L.GetField(LuaRegistry.Index, MaxStackField);
        var value = L.ToIntegerX(-1);
        L.Pop(1);
        return value is { } limit ? (int)limit : DefaultMaxStack;
    }

    public static void SetMaxStack(KLua L, int limit)
    {
        L.PushInteger(limit);
        L.SetField((int)LuaRegistry.Index, MaxStackField);
    }

    /// <summary>Reserves <paramref name="count"/> keys for values of pattern value tables; returns the first.
    /// Keys are unique in the runtime, so joining the tables of two patterns never mixes their values up.</summary>
    public static long ReserveKeys(KLua L, int count)
    {
        L.GetField(LuaRegistry.Index, NextKeyField);
        var first = L.ToIntegerX(-1) ?? 1;
        L.Pop(1);
        L.PushInteger(first + count);
        L.SetField((int)LuaRegistry.Index, NextKeyField);
        return first;
    }

    /// <summary>Pushes <c>function(t, k) return t[k] end</c>, for lookups that must honour a metatable; it runs
    /// under a protected call, as every script code the library calls does.</summary>
    public static void PushGetTable(KLua L)
    {
        if (L.GetField(LuaRegistry.Index, GetTableField) == LuaType.Function) return;
        L.Pop(1);
        if (L.LoadString("local t, k = ...; return t[k]", "=lpeg") != LuaStatus.OK)
            throw new LuaBridgeException("lpeg: helper failed to load: " + L.ToString(-1, false));
        L.PushCopy(-1);
        L.SetField((int)LuaRegistry.Index, GetTableField);
    }

    /// <summary>A value as the library's messages show it: strings and numbers as they are, others by type.</summary>
    public static string Describe(KLua L, int index)
    {
        var type = L.Type(index);
        if (type is not (LuaType.String or LuaType.Number)) return $"(a {L.TypeName(type)})";
        // A copy, because reading a number as text changes the slot in place.
        L.PushCopy(index);
        var text = L.ToString(-1, false) ?? "";
        L.Pop(1);
        return text;
    }

    /// <summary>The bytes of the string at <paramref name="index"/>; a number there becomes its text first, in
    /// place, as Lua's own string functions do. They stay put while the value is on the stack.</summary>
    public static unsafe byte* Bytes(KLua L, int index, out int length)
    {
        // Turning a number into text allocates, and so may run finalizers: not under the raw read below.
        if (L.Type(index) == LuaType.Number) L.ToString(index, false);
        nuint size;
        var text = LuaNative.lua_tolstring(L.Handle, index, &size);
        if (size > int.MaxValue) throw new LuaBridgeException("string too long");
        length = (int)size;
        return text;
    }

    public static LuaBridgeException ArgumentError(int argument, string function, string message) =>
        new($"bad argument #{argument} to '{function}' ({message})");

    public static LuaBridgeException TypeError(KLua L, int argument, string function, string expected) =>
        ArgumentError(argument, function, $"{expected} expected, got {TypeNameAt(L, argument)}");

    private static string TypeNameAt(KLua L, int index) => L.Type(index) == LuaType.None ? "no value" : L.TypeName(L.Type(index));

    public static long CheckInteger(KLua L, int argument, string function)
    {
        if (L.Type(argument) == LuaType.Number)
            return L.ToIntegerX(argument) ?? throw ArgumentError(argument, function, "number has no integer representation");
        // A string that reads as an integer is one, as Lua's own argument checks have it.
        return (L.Type(argument) == LuaType.String ? L.ToIntegerX(argument) : null) ?? throw TypeError(L, argument, function, "number");
    }

    public static long OptInteger(KLua L, int argument, string function, long fallback) =>
        L.Type(argument) is LuaType.None or LuaType.Nil ? fallback : CheckInteger(L, argument, function);

    public static void CheckFunction(KLua L, int argument, string function)
    {
        if (L.Type(argument) != LuaType.Function) throw TypeError(L, argument, function, "function");
    }
}

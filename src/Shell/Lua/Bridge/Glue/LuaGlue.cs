using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using KLua = KeraLua.Lua;

namespace Halyard;

/// <summary>
/// What the generated glue calls: argument reads that say whether the Lua value is exactly what the fast path
/// takes, result pushes, and the ways out to reflection and to a Lua error. Every glue function is a C
/// function with two upvalues: the id of the reflection member it stands for, and this runtime's bridge.
/// </summary>
internal static unsafe class LuaGlue
{
    public static LuaBridge BridgeOf(IntPtr L) =>
        Unsafe.As<LuaBridge>(GCHandle.FromIntPtr((IntPtr)LuaNative.lua_touserdata(L, LuaNative.UpValueIndex(2))).Target!);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryInt32(IntPtr L, int index, out int value)
    {
        value = 0;
        if (!LuaNative.IsInteger(L, index)) return false;
        var whole = LuaNative.lua_tointegerx(L, index, null);
        if (whole is < int.MinValue or > int.MaxValue) return false;
        value = (int)whole;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryInt64(IntPtr L, int index, out long value)
    {
        var ok = LuaNative.IsInteger(L, index);
        value = ok ? LuaNative.lua_tointegerx(L, index, null) : 0;
        return ok;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryDouble(IntPtr L, int index, out double value)
    {
        var ok = LuaNative.lua_type(L, index) == LuaNative.TypeNumber;
        value = ok ? LuaNative.lua_tonumberx(L, index, null) : 0;
        return ok;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TrySingle(IntPtr L, int index, out float value)
    {
        var ok = TryDouble(L, index, out var d);
        value = (float)d;
        return ok;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryBoolean(IntPtr L, int index, out bool value)
    {
        var ok = LuaNative.lua_type(L, index) == LuaNative.TypeBoolean;
        value = ok && LuaNative.lua_toboolean(L, index) != 0;
        return ok;
    }

    /// <summary>A Lua string as text; nil only where the parameter allows null.</summary>
    public static bool TryString(IntPtr L, int index, bool allowNil, out string? value)
    {
        value = null;
        var type = LuaNative.lua_type(L, index);
        if (type == LuaNative.TypeNil) return allowNil;
        if (type != LuaNative.TypeString) return false;
        nuint length;
        var bytes = LuaNative.lua_tolstring(L, index, &length);
        value = Encoding.UTF8.GetString(bytes, checked((int)length));
        return true;
    }

    /// <summary>A shell object of this runtime that is a <typeparamref name="T"/>; nil is left to reflection.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryObject<T>(IntPtr L, int index, out T value) where T : class
    {
        value = null!;
        // A light userdata has an address too, but no length.
        var block = (int*)LuaNative.lua_touserdata(L, index);
        if (block == null || LuaNative.lua_rawlen(L, index) != LuaBridge.UserDataSize) return false;
        if (block[1] != LuaBridge.UserDataMagic || BridgeOf(L).Objects.Get(block[0]) is not T found) return false;
        value = found;
        return true;
    }

    public static int PushString(IntPtr L, string? value)
    {
        if (value is null)
        {
            LuaNative.lua_pushnil(L);
            return 1;
        }
        var bytes = Encoding.UTF8.GetBytes(value);
        var memory = BridgeOf(L).Memory;
        // Not under the limit: a memory error here would unwind through this C# frame.
        var enforced = memory.Enforced;
        memory.Enforced = false;
        fixed (byte* start = bytes) LuaNative.lua_pushlstring(L, start, (nuint)bytes.Length);
        memory.Enforced = enforced;
        return 1;
    }

    /// <summary>Any other result, converted as reflection converts it.</summary>
    public static int PushValue<T>(IntPtr L, T value)
    {
        string message;
        try
        {
            var bridge = BridgeOf(L);
            using var managed = bridge.Memory.Enforce(false);
            bridge.Push(KLua.FromIntPtr(L), value);
            return 1;
        }
        catch (Exception e)
        {
            message = LuaEntryPoints.Describe(e);
        }
        return LuaEntryPoints.ErrorResult(L, message);
    }

    public static int CallByReflection(IntPtr L) => LuaEntryPoints.CallMemberAt(L);

    public static int GetByReflection(IntPtr L) => LuaEntryPoints.GetMemberAt(L);

    public static int SetByReflection(IntPtr L) => LuaEntryPoints.SetMemberAt(L);

    /// <summary>The shell member threw: the same error result reflection returns for it.</summary>
    public static int Fail(IntPtr L, Exception error) => LuaEntryPoints.ErrorResult(L, LuaEntryPoints.Describe(error));
}

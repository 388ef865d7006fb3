using System.Runtime.CompilerServices;
using KLua = KeraLua.Lua;

namespace Halyard;

/// <summary>
/// Shell values of a type known at compile time onto the Lua stack and back. Numbers and booleans go through
/// the raw C API without boxing; every other type takes the general conversion, so the results are the same.
/// The type tests fold away when the JIT compiles each instantiation.
/// </summary>
internal static class LuaTypedValues
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsScalar<T>() =>
        typeof(T) == typeof(int) || typeof(T) == typeof(long) || typeof(T) == typeof(double) || typeof(T) == typeof(float) || typeof(T) == typeof(bool);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaBridge bridge, KLua L, T value)
    {
        var state = L.Handle;
        if (typeof(T) == typeof(int)) LuaNative.lua_pushinteger(state, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) LuaNative.lua_pushinteger(state, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(double)) LuaNative.lua_pushnumber(state, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) LuaNative.lua_pushnumber(state, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(bool)) LuaNative.lua_pushboolean(state, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else bridge.Push(L, value);
    }

    /// <summary>The value at <paramref name="index"/> as <typeparamref name="T"/>, or false when it is not one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe bool TryRead<T>(LuaBridge bridge, KLua L, int index, out T value)
    {
        var state = L.Handle;
        value = default!;
        if (typeof(T) == typeof(int) && LuaNative.IsInteger(state, index))
        {
            var whole = LuaNative.lua_tointegerx(state, index, null);
            if (whole is < int.MinValue or > int.MaxValue) return false;
            Unsafe.As<T, int>(ref value) = (int)whole;
            return true;
        }
        if (typeof(T) == typeof(long) && LuaNative.IsInteger(state, index))
        {
            Unsafe.As<T, long>(ref value) = LuaNative.lua_tointegerx(state, index, null);
            return true;
        }
        if (typeof(T) == typeof(double) && LuaNative.lua_type(state, index) == LuaNative.TypeNumber)
        {
            Unsafe.As<T, double>(ref value) = LuaNative.lua_tonumberx(state, index, null);
            return true;
        }
        if (typeof(T) == typeof(bool) && LuaNative.lua_type(state, index) == LuaNative.TypeBoolean)
        {
            Unsafe.As<T, bool>(ref value) = LuaNative.lua_toboolean(state, index) != 0;
            return true;
        }
        if (!bridge.Converter.TryConvert(L, index, typeof(T), out var converted)) return false;
        value = (T)converted!;
        return true;
    }
}

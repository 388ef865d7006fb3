using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Halyard;

/// <summary>
/// The few Lua C API calls of the bridge's fast paths, on the raw state pointer. Those marked
/// <see cref="SuppressGCTransitionAttribute"/> neither allocate nor call back into C#, so they skip the costly
/// switch of the runtime's thread state; anything that may allocate (and so run a collection and a __gc) does not.
/// The same library KeraLua loads.
/// </summary>
internal static unsafe partial class LuaNative
{
    private const string Library = "lua54";

    public const int TypeNil = 0, TypeBoolean = 1, TypeNumber = 3, TypeString = 4, TypeUserData = 7;
    public const int RegistryIndex = -1001000;

    public static int UpValueIndex(int i) => RegistryIndex - i;

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_gettop(IntPtr L);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_type(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_isinteger(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial long lua_tointegerx(IntPtr L, int index, int* isNumber);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial double lua_tonumberx(IntPtr L, int index, int* isNumber);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_toboolean(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void* lua_touserdata(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial ulong lua_rawlen(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushinteger(IntPtr L, long value);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushnumber(IntPtr L, double value);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushboolean(IntPtr L, int value);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushnil(IntPtr L);

    /// <summary>Registry reads of functions and tables: no metamethods, no allocation.</summary>
    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_rawgeti(IntPtr L, int index, long n);

    /// <summary>Only for C functions without upvalues, which Lua stores without allocating.</summary>
    [LibraryImport(Library), SuppressGCTransition]
    private static partial void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> function, int upValues);

    public static void PushLightFunction(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> function) => lua_pushcclosure(L, function, 0);

    /// <summary>A closure allocates, and so may collect: the ordinary transition.</summary>
    [LibraryImport(Library, EntryPoint = "lua_pushcclosure")]
    public static partial void PushClosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> function, int upValues);

    /// <summary>For dropping results of a call: no to-be-closed slots among them, so no metamethod runs.</summary>
    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_settop(IntPtr L, int index);

    /// <summary>The free slots Lua guarantees above the top when C code has control, without lua_checkstack.</summary>
    public const int MinStack = 20;

    [LibraryImport(Library)]
    public static partial int lua_pcallk(IntPtr L, int argCount, int resultCount, int handler, IntPtr context, IntPtr continuation);

    [LibraryImport(Library)]
    public static partial void lua_pushlightuserdata(IntPtr L, IntPtr pointer);

    /// <summary>Only for values that are strings already: converting a number would allocate.</summary>
    [LibraryImport(Library), SuppressGCTransition]
    public static partial byte* lua_tolstring(IntPtr L, int index, nuint* length);

    [LibraryImport(Library)]
    public static partial void lua_pushlstring(IntPtr L, byte* text, nuint length);


    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsInteger(IntPtr L, int index) => lua_isinteger(L, index) != 0;
}

using System.Runtime.InteropServices;

namespace Halyard;

/// <summary>Raw table access for modules that walk script tables field by field ("pb"): no metamethods, so no
/// script code runs and nothing can raise across the .NET frames. Calls that may grow a table or allocate one keep
/// the ordinary transition.</summary>
internal static unsafe partial class LuaNative
{
    public const int TypeNone = -1, TypeTable = 5;

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_rawget(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_next(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushvalue(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_copy(IntPtr L, int from, int to);

    [LibraryImport(Library)]
    public static partial void lua_rawset(IntPtr L, int index);

    [LibraryImport(Library)]
    public static partial void lua_rawseti(IntPtr L, int index, long n);

    [LibraryImport(Library)]
    public static partial void lua_createtable(IntPtr L, int arrayCount, int recordCount);

    [LibraryImport(Library)]
    public static partial int lua_checkstack(IntPtr L, int count);
}

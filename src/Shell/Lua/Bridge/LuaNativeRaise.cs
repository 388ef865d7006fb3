using System.Runtime.InteropServices;
using Halyard.Host;

namespace Halyard;

/// <summary>
/// The native trampolines that raise the errors of the bridge's C# entries (library "halyard_lua", built from
/// <c>Lua/Native/halyard_lua.c</c> beside the shell where a C compiler is found). Where the library is missing,
/// the bridge wraps its entries in Lua functions that raise instead: the same results and errors, at the cost of
/// a Lua call per crossing.
/// </summary>
internal static unsafe class LuaNativeRaise
{
    private static readonly IntPtr[] Trampolines = Load();

    static LuaNativeRaise() => ProcessState.Register(() => Use = true);

    /// <summary>Whether the library loaded.</summary>
    public static bool Available => Trampolines.Length > 0;

    /// <summary>Whether runtimes created from now on use the trampolines when they are available (tests turn it
    /// off to hold the Lua-wrapper way to the same calls).</summary>
    public static bool Use { get; set; } = true;

    /// <summary>The most upvalues an entry of the bridge has.</summary>
    public const int MaxUpValues = 2;

    /// <summary>The trampoline for an entry with <paramref name="upValues"/> upvalues of its own; the entry itself
    /// goes in the upvalue after them.</summary>
    public static IntPtr Trampoline(int upValues) => Trampolines[upValues];

    private static IntPtr[] Load()
    {
        if (!NativeLibrary.TryLoad("halyard_lua", typeof(LuaNativeRaise).Assembly, DllImportSearchPath.AssemblyDirectory, out var library))
            return [];
        // The same Lua library the bridge's own imports and KeraLua's bind to.
        var lua = NativeLibrary.Load("lua54", typeof(KeraLua.Lua).Assembly, null);
        var init = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)NativeLibrary.GetExport(library, "halyard_lua_init");
        init(NativeLibrary.GetExport(lua, "lua_error"), NativeLibrary.GetExport(lua, "lua_touserdata"));
        return Enumerable.Range(0, MaxUpValues + 1).Select(n => NativeLibrary.GetExport(library, "halyard_lua_entry" + n)).ToArray();
    }
}

using System.Runtime.InteropServices;
using KLua = KeraLua.Lua;

namespace Halyard;

/// <summary>
/// How a shell entry reports a failure to the script that called it. lua_error unwinds with a long jump, and a
/// long jump over .NET frames corrupts the runtime (the process aborts on a later call), so no C# code ever
/// raises. With the native trampolines (<see cref="LuaNativeRaise"/>) a failing entry returns -1 with the
/// message on top and the trampoline raises it. Without them it returns two results, <see cref="Marker"/> and
/// the message, and the Lua function the script really called (a wrapper from <see cref="WrapperChunk"/>, or
/// the instance metatable's own __index and __newindex) raises the message from Lua.
/// </summary>
internal static unsafe class LuaErrorResult
{
    /// <summary>A light userdata no script value can equal: an address this process owns for as long as it runs.
    /// Comparing it with any other value never reaches a metamethod.</summary>
    public static readonly IntPtr Marker = (IntPtr)NativeMemory.Alloc(1);

    /// <summary>Given the marker and the error function, returns a function that wraps a C function of the bridge
    /// for scripts: the wrapper passes every argument through, raises the message of a marked result, and
    /// otherwise returns the results. Told how many results the C function returns (0 or 1), the wrapper skips
    /// the second call that passing any number through takes, which is most of its cost.</summary>
    public const string WrapperChunk = """
        local mark, error = ...
        local function check(first, ...)
          if first == mark then error((...), 0) end
          return first, ...
        end
        return function(f, results)
          if results == 1 then
            return function(...) local r, e = f(...); if r == mark then error(e, 0) end; return r end
          elseif results == 0 then
            return function(...) local r, e = f(...); if r == mark then error(e, 0) end end
          end
          return function(...) return check(f(...)) end
        end
        """;

    /// <summary>For <see cref="LuaBridge.WrapTop"/>: the C function returns any number of results.</summary>
    public const int AnyResults = -1;

    /// <summary>Pushes <paramref name="message"/>, prefixed with the calling script's line, and returns what the
    /// entry must return: -1 for the native trampoline, which raises the value on top; otherwise the marker and
    /// the message as two results.</summary>
    public static int Return(KLua L, string message)
    {
        var bridge = LuaBridge.TryOf(L);
        // Outside the memory limit: a refused allocation here would raise through this very frame.
        using var unlimited = bridge?.Memory.Enforce(false);
        var where = Where(L, 1);
        // Our own wrappers are no place to point a script author at.
        if (where.StartsWith(BridgeChunk, StringComparison.Ordinal)) where = Where(L, 2);
        if (bridge is not { RaisesNatively: true }) LuaNative.lua_pushlightuserdata(L.Handle, Marker);
        L.PushString(where + message);
        return bridge is { RaisesNatively: true } ? -1 : 2;
    }

    /// <summary>Returns the error value on top of the stack as it is, for an entry that passes on what a script's
    /// own function raised under it (a function a pattern capture called): the caller's pcall gets that very value.</summary>
    public static int PassOn(KLua L)
    {
        if (LuaBridge.TryOf(L) is { RaisesNatively: true }) return -1;
        LuaNative.lua_pushlightuserdata(L.Handle, Marker);
        L.Insert(-2);
        return 2;
    }

    private const string BridgeChunk = "bridge:";

    private static string Where(KLua L, int level)
    {
        L.Where(level);
        var where = L.ToString(-1, false) ?? "";
        L.Pop(1);
        return where;
    }
}

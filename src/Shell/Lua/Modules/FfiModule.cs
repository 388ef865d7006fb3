namespace Halyard;

/// <summary>The "ffi" module stays registered, so a script that probes for it learns why there is none instead
/// of searching the loaders; requiring it fails the same way every time.</summary>
internal static class FfiModule
{
    public const string Name = "ffi";

    public const string Unavailable = "the foreign-function interface is not available: the scripts run on standard Lua 5.4";

    public static int Open(LuaBridge bridge, KeraLua.Lua L) => throw new LuaBridgeException(Unavailable);
}

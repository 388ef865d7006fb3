using Vantor;

namespace Halyard;

/// <summary>Where the Lua host reports failures it absorbs (script callbacks), through the log facade so that
/// its error event sees them too.</summary>
internal static class LuaErrorLog
{
    public static void Error(string text) => Log.Error("{0}", text);

    public static void Warning(string text) => Log.Warning("{0}", text);
}

using Halyard.Host.Logging;
using KeraLua;
using KLua = KeraLua.Lua;

namespace Halyard;

/// <summary>The two global functions the shell gives every script: "import" and "log".</summary>
internal static class LuaGlobals
{
    private const string LogUsage = "log(level, text): the arguments must be an integer and a text";

    public static void Register(LuaEnv env, LuaModule module)
    {
        env.RegisterFunction("import", (bridge, L) =>
        {
            var name = L.Type(1) == LuaType.String ? L.ToString(1, false)! : throw new LuaBridgeException("import(name): the name must be a text");
            bridge.Push(L, module.Import(name));
            L.PushBoolean(true);
            return 2;
        });
        env.RegisterFunction("log", Log);
    }

    /// <summary>"LUA: " + text + the calling script's traceback; level 1 info, 2 warning, 3 error, others nothing.</summary>
    private static int Log(LuaBridge bridge, KLua L)
    {
        if (L.GetTop() < 2 || L.Type(1) != LuaType.Number || L.ToIntegerX(1) is not { } level
            || L.Type(2) is not (LuaType.String or LuaType.Number))
            throw new LuaBridgeException(LogUsage);
        if (level is < 1 or > 3) return 0;
        var text = L.ToString(2, false);
        L.Traceback(L, null, 1);
        var traceback = L.ToString(-1, false) ?? "";
        L.Pop(1);
        var heading = LuaScriptException.TracebackHeading + "\n";
        if (traceback.StartsWith(heading, StringComparison.Ordinal)) traceback = traceback[heading.Length..];
        var line = "LUA: " + text + "\n\n" + heading + traceback;
        switch (level)
        {
            case 1: HostLog.Info(line); break;
            case 2: HostLog.Warning(line); break;
            default: HostLog.Error(line); break;
        }
        return 0;
    }
}

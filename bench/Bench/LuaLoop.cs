namespace Halyard.Bench;

/// <summary>A Lua function of n that runs <c>body</c> (its own loop to n): the calls a bench row makes, from one script call.</summary>
internal static class LuaLoop
{
    public static LuaScriptFunction Compile(LuaEnv env, string body) => (LuaScriptFunction)env.DoString($"return function(n) {body} end")[0]!;
}

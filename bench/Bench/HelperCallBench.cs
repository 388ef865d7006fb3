using BenchmarkDotNet.Attributes;
using Halyard.Host;
using Halyard.Host.Logging;
using Halyard.Host.Time;

namespace Halyard.Bench;

/// <summary>
/// Helper calls as scripts make them, per call, against a plain Lua-to-Lua call in the same runtime: one with
/// logic of its own (a direction) and one that forwards to the host (a scale write). Both go through the
/// generated glue; the "ByReflection" row makes the forwarding call in a runtime without glue.
/// </summary>
[MemoryDiagnoser]
public class HelperCallBench
{
    private const int Calls = 1000;

    private ManualHost _host = null!;
    private LuaEnv _env = null!;
    private LuaEnv _reflectionEnv = null!;
    private LuaScriptFunction _luaToLua = null!;
    private LuaScriptFunction _direction = null!;
    private LuaScriptFunction _scale = null!;
    private LuaScriptFunction _scaleByReflection = null!;

    [GlobalSetup]
    public void Setup()
    {
        HostLog.SetSinks();
        _host = new ManualHost();
        var tr = new SceneObject("scaled").Transform;
        _env = NewEnv(true, tr);
        _reflectionEnv = NewEnv(false, tr);
        _luaToLua = LuaLoop.Compile(_env, "local function f(a, b, c, d) return a + b + c + d end; for i = 1, n do f(0, 0, i, 2) end");
        _direction = LuaLoop.Compile(_env, "local dir = H.CaculateDir; for i = 1, n do dir(0, 0, i, 2) end");
        _scale = LuaLoop.Compile(_env, "local scale = H.SetLocalScale; for i = 1, n do scale(tr, i, 2, 1) end");
        _scaleByReflection = LuaLoop.Compile(_reflectionEnv, "local scale = H.SetLocalScale; for i = 1, n do scale(tr, i, 2, 1) end");
    }

    private static LuaEnv NewEnv(bool generatedGlue, Transform tr)
    {
        var env = new LuaEnv(generatedGlue);
        env["H"] = typeof(Helper);
        env["tr"] = tr;
        return env;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _reflectionEnv.Dispose();
        _host.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void LuaFunctionCall() => _luaToLua.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void HelperDirection() => _direction.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void HelperSetLocalScale() => _scale.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void HelperSetLocalScaleByReflection() => _scaleByReflection.Call(Calls);
}

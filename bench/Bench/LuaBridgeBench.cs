using BenchmarkDotNet.Attributes;

namespace Halyard.Bench;

/// <summary>
/// Crossings between Lua and the shell through the bridge, per call, against plain Lua-to-Lua calls in the
/// same runtime. Each benchmark makes <see cref="Calls"/> calls.
/// </summary>
[MemoryDiagnoser]
public class LuaBridgeBench
{
    private const int Calls = 1000;

    private LuaEnv _env = null!;
    private LuaScriptFunction _luaToLua = null!;
    private LuaScriptFunction _staticCall = null!;
    private LuaScriptFunction _instanceCall = null!;
    private LuaScriptFunction _add = null!;
    private LuaTable _table = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv();
        _env["Target"] = typeof(BridgeTarget);
        _env["target"] = new BridgeTarget();
        _luaToLua = Loop("local function add(a, b) return a + b end; for i = 1, n do add(i, 2) end");
        _staticCall = Loop("local add = Target.Add; for i = 1, n do add(i, 2) end");
        _instanceCall = Loop("local t = target; for i = 1, n do t:Twice(i) end");
        _add = (LuaScriptFunction)_env.DoString("return function(a, b) return a + b end")[0]!;
        _table = (LuaTable)_env.DoString("return { x = 42 }")[0]!;
    }

    private LuaScriptFunction Loop(string body) => (LuaScriptFunction)_env.DoString($"return function(n) {body} end")[0]!;

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void LuaFunctionCall() => _luaToLua.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void LuaToShellStaticTwoInts() => _staticCall.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void LuaToShellInstanceMethod() => _instanceCall.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? ShellToLuaFunction()
    {
        object? last = null;
        for (var i = 0; i < Calls; i++) last = _add.Call(i, 2)[0];
        return last;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public long ShellToLuaFunctionTyped()
    {
        long last = 0;
        for (var i = 0; i < Calls; i++) last = _add.Call<int, int, long>(i, 2);
        return last;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? TableFieldFromShell()
    {
        object? last = null;
        for (var i = 0; i < Calls; i++) last = _table["x"];
        return last;
    }
}

public sealed class BridgeTarget
{
    public static int Add(int a, int b) => a + b;

    public int Twice(int value) => value * 2;
}

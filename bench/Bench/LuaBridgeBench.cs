/*
 * Times calls across the Lua bridge in both directions. Setup prepares the compiled loops, the
 * delegate and the table once, so the rows time only their use. Rows that start in Lua enter the
 * script once and loop there, spreading that entry over the whole run, while rows that start in
 * the shell loop in C# and cross on each pass.
 */
using BenchmarkDotNet.Attributes;

[assembly: Halyard.LuaGlue(typeof(Halyard.Bench.BridgeTarget))]

namespace Halyard.Bench;

/// <summary>
/// Crossings between Lua and the shell through the bridge, per call, against plain Lua-to-Lua calls in the
/// same runtime. Each benchmark makes <see cref="Calls"/> calls. The target class has generated glue, as the
/// export list's classes do; the "ByReflection" rows make the same calls in a runtime without glue.
/// </summary>
[MemoryDiagnoser]
public class LuaBridgeBench
{
    /// <summary>
    /// Serves both as the loop count and as OperationsPerInvoke, by which BenchmarkDotNet divides
    /// the time: an invocation of 50,000 ns is reported as 50 ns a call. A row looping a different
    /// number of times would report a wrong figure.
    /// </summary>
    private const int Calls = 1000;

    private LuaEnv _env = null!;
    private LuaEnv _reflectionEnv = null!;
    private LuaScriptFunction _luaToLua = null!;
    private LuaScriptFunction _staticCall = null!;
    private LuaScriptFunction _staticCallByReflection = null!;
    private LuaScriptFunction _instanceCall = null!;
    private LuaScriptFunction _propertyRead = null!;
    private LuaScriptFunction _add = null!;
    private Func<int, int, int> _addDelegate = null!;
    private LuaTable _table = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = NewEnv(generatedGlue: true);
        _reflectionEnv = NewEnv(generatedGlue: false);
        _luaToLua = LuaLoop.Compile(_env, "local function add(a, b) return a + b end; for i = 1, n do add(i, 2) end");
        // Target.Add is looked up once, before the loop, so the row times the calls and not the
        // member lookup.
        _staticCall = LuaLoop.Compile(_env, "local add = Target.Add; for i = 1, n do add(i, 2) end");
        _staticCallByReflection = LuaLoop.Compile(_reflectionEnv, "local add = Target.Add; for i = 1, n do add(i, 2) end");
        // Unlike the static loop, t:Twice looks the method up on each pass, so that cost is part
        // of this row.
        _instanceCall = LuaLoop.Compile(_env, "local t = target; for i = 1, n do t:Twice(i) end");
        // The assignment to v is needed because Lua does not accept a bare field read as a
        // statement.
        _propertyRead = LuaLoop.Compile(_env, "local t = target; for i = 1, n do local v = t.Value end");
        _add = (LuaScriptFunction)_env.DoString("return function(a, b) return a + b end")[0]!;
        // Wraps the same Lua function as _add, so the delegate and typed rows differ only in how
        // they cross.
        _addDelegate = (Func<int, int, int>)LuaDelegateFactory.Create(typeof(Func<int, int, int>), _add);
        _table = (LuaTable)_env.DoString("return { x = 42 }")[0]!;
    }

    private static LuaEnv NewEnv(bool generatedGlue)
    {
        var env = new LuaEnv(generatedGlue);
        // Lua names are case-sensitive: Target is the class, for static calls, and target an
        // instance.
        env["Target"] = typeof(BridgeTarget);
        env["target"] = new BridgeTarget();
        return env;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _reflectionEnv.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void LuaFunctionCall() => _luaToLua.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void LuaToShellStaticTwoInts() => _staticCall.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void LuaToShellStaticByReflection() => _staticCallByReflection.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void LuaToShellInstanceMethod() => _instanceCall.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void LuaToShellInstanceProperty() => _propertyRead.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public long ShellToLuaFunctionTyped()
    {
        long last = 0;
        // The type arguments are the two parameters, then the result; the last pass gives 999 + 2
        // = 1001.
        for (var i = 0; i < Calls; i++) last = _add.Call<int, int, long>(i, 2);
        return last;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public int ShellToLuaThroughDelegate()
    {
        var last = 0;
        for (var i = 0; i < Calls; i++) last = _addDelegate(i, 2);
        return last;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? ShellToLuaFunctionUntyped()
    {
        object? last = null;
        for (var i = 0; i < Calls; i++) last = _add.Call(i, 2)[0];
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

/// <summary>
/// The Lua snippets in Setup name these members in strings, so a rename here compiles but breaks
/// the scripts at run time.
/// </summary>
public sealed class BridgeTarget
{
    public static int Add(int a, int b) => a + b;

    public int Twice(int value) => value * 2;

    public int Value { get; set; } = 7;
}

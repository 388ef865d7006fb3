/*
 * Exercises the typed call paths between C# and Lua and holds them to the untyped ones in value,
 * error and stack depth. Most tests compile a small Lua function through the fixture, call it with
 * C# types and compare what comes back; a shared echo function serves where only the crossing
 * itself matters. Several record the Lua stack top first and compare it afterwards, because a
 * leaked slot shows up in no result. The last test measures managed allocation instead of values.
 */
namespace Halyard.Shell.Tests.Lua;

/// <summary>Calls with typed arguments and results, both ways: shell to Lua through <c>Call&lt;...&gt;</c> and
/// converted delegates, Lua to the shell through the generated glue.</summary>
public sealed class LuaTypedCallTests : IDisposable
{
    private readonly LuaFixture _lua = new();
    /// <summary>
    /// Returns its arguments unchanged, so a value makes the trip out and back in one call.
    /// </summary>
    private readonly LuaScriptFunction _echo;

    public LuaTypedCallTests()
    {
        _echo = (LuaScriptFunction)_lua.Eval("return function(...) return ... end")!;
        _lua.Env["Statics"] = typeof(SampleStatics);
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Typed_arguments_and_results_cross_as_their_untyped_forms_do()
    {
        var add = (LuaScriptFunction)_lua.Eval("return function(a, b) return a + b end")!;
        Assert.Equal(5L, add.Call<int, int, long>(2, 3));
        Assert.Equal(2.5, add.Call<double, float, double>(1, 1.5f));
        Assert.Equal("中文", _echo.Call<string, string>("中文"));
        Assert.True(_echo.Call<bool, bool>(true));
        Assert.Null(_echo.Call<string?, string?>(null));
        Assert.Equal(7, _echo.Call<long, int>(7));
        Assert.Equal(SampleMode.Sync, _echo.Call<SampleMode, SampleMode>(SampleMode.Sync));
        var thing = new SampleThing();
        Assert.Same(thing, _echo.Call<SampleThing, SampleThing>(thing));
        Assert.Equal(4L, ((LuaScriptFunction)_lua.Eval("return function(a, b, c, d) return a + b + c + d end")!).Call<int, int, int, int, long>(1, 1, 1, 1));
    }

    /// <summary>
    /// The argument crosses as object, so Lua sees the value's own type and only the result
    /// conversion can fail. 1L &lt;&lt; 40 is a Lua integer but exceeds Int32, hence "integer" in
    /// its message; 1.5 is refused, not rounded.
    /// </summary>
    [Theory]
    [InlineData("x", "the Lua function returned string where Int32 was expected")]
    [InlineData(1L << 40, "the Lua function returned integer where Int32 was expected")]
    [InlineData(1.5, "the Lua function returned number where Int32 was expected")]
    public void A_result_of_the_wrong_type_is_an_error_and_the_stack_is_left_as_it_was(object value, string expected)
    {
        var top = _lua.Env.Bridge.State.GetTop();
        var e = Assert.Throws<LuaBridgeException>(() => _echo.Call<object, int>(value));
        Assert.Equal(expected, e.Message);
        // The untyped route must refuse the same value with the same words.
        Assert.Equal(expected, Assert.Throws<LuaBridgeException>(() => _lua.Env.Bridge.Call(_echo, [value], typeof(int))).Message);
        Assert.Equal(top, _lua.Env.Bridge.State.GetTop());
    }

    [Fact]
    public void A_Lua_error_in_a_typed_call_comes_back_with_its_traceback()
    {
        var fail = (LuaScriptFunction)_lua.Eval("return function(n) error('typed broke ' .. n) end")!;
        var e = Assert.Throws<LuaScriptException>(() => fail.Call<int, int>(3));
        Assert.Equal("[string \"test\"]:1: typed broke 3", e.LuaMessage);
        Assert.StartsWith("stack traceback:", e.Traceback);
        // The echo call shows that the state still takes calls after the error.
        Assert.Equal(1, _echo.Call<int, int>(1));
    }

    [Fact]
    public void A_run_passes_its_arguments_drops_the_results_and_raises_a_Lua_error()
    {
        var table = (LuaTable)_lua.Eval("return {}")!;
        var keep = (LuaScriptFunction)_lua.Eval("return function(t, v) t.seen = v; return 'ignored', 2 end")!;
        var top = _lua.Env.Bridge.State.GetTop();
        keep.Run(table, 5);
        Assert.Equal(5L, table["seen"]);
        // The cast gives the compiler a type to infer for the argument. The null arrives as nil,
        // and assigning nil removes the key written by the run before.
        keep.Run(table, (string?)null);
        Assert.Null(table["seen"]);
        Assert.Equal(top, _lua.Env.Bridge.State.GetTop());
        var fail = (LuaScriptFunction)_lua.Eval("return function(t) error('run broke') end")!;
        var e = Assert.Throws<LuaScriptException>(() => fail.Run(table));
        Assert.Equal("[string \"test\"]:1: run broke", e.LuaMessage);
        Assert.StartsWith("stack traceback:", e.Traceback);
        Assert.Equal(top, _lua.Env.Bridge.State.GetTop());
        table.Dispose();
        // The disposed table fails while the arguments are being passed, before the script runs;
        // whatever was pushed by then must come off the stack again.
        Assert.Throws<ObjectDisposedException>(() => keep.Run(table, 1));
        Assert.Equal(top, _lua.Env.Bridge.State.GetTop());
    }

    [Fact]
    public void Converted_delegates_with_typed_arguments_reach_the_script()
    {
        // 1 crosses as an integer and 2.5 as a float, so a + b is 3.5 and the text is "sum 3.5".
        var sum = (Func<int, double, string, string>)LuaDelegateFactory.Create(typeof(Func<int, double, string, string>),
            (LuaScriptFunction)_lua.Eval("return function(a, b, c) return c .. (a + b) end")!);
        Assert.Equal("sum 3.5", sum(1, 2.5, "sum "));
        var heard = new List<string>();
        _lua.Env["heard"] = heard;
        var say = (Action<string, int>)LuaDelegateFactory.Create(typeof(Action<string, int>),
            (LuaScriptFunction)_lua.Eval("return function(text, n) heard:Add(text .. n) end")!);
        say("x", 1);
        // The four ints must arrive as Lua integers: their sum prints as "10", where floats would
        // give "10.0".
        var five = (Action<int, int, int, int, string>)LuaDelegateFactory.Create(typeof(Action<int, int, int, int, string>),
            (LuaScriptFunction)_lua.Eval("return function(a, b, c, d, e) heard:Add(e .. (a + b + c + d)) end")!);
        five(1, 2, 3, 4, "five ");
        Assert.Equal(["x1", "five 10"], heard);
    }

    [Fact]
    public void Number_and_known_object_crossings_allocate_nothing()
    {
        var add = (LuaScriptFunction)_lua.Eval("return function(a, b) return a + b end")!;
        var twice = (Func<int, int, int>)LuaDelegateFactory.Create(typeof(Func<int, int, int>), add);
        var thing = new SampleThing();
        _lua.Env["thing"] = thing;
        // Covers the other direction: a static call, an instance call, and a property or field
        // read and written, each on an object Lua already knows.
        var loop = (LuaScriptFunction)_lua.Eval("""
            return function(n) local t = thing; for i = 1, n do Statics.Add(i, 2); t:Twice(i); t.Weight = t.Weight + 1 end; return n end
            """)!;
        void Round()
        {
            for (var i = 0; i < 100; i++)
            {
                add.Call<int, int, long>(i, 2);
                twice(i, 2);
                _echo.Call<SampleThing, SampleThing>(thing);
            }
            loop.Call<int, int>(100);
        }
        // The first round pays for one-time costs such as JIT compilation and filled caches, so
        // that the second measures the steady state.
        Round();
        // The counter is per thread, so tests running in parallel on other threads do not disturb
        // it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/*
 * Exercises the bridge in both directions: scripts using shell objects, and the shell calling
 * script functions through handles, delegates, events and routines. A test runs a chunk through
 * the fixture, then reads the effect from SampleStatics, from Lua globals or from the host log.
 * Host time moves only when a test steps the host, so routine tests can check the state between
 * two steps. Tests that replace the LuaModule instance must dispose the new environment
 * themselves, because the fixture keeps and disposes the one it started with.
 */
using Halyard.Host.Logging;

namespace Halyard.Shell.Tests.Lua;

public sealed class LuaBridgeTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public LuaBridgeTests()
    {
        // SampleStatics outlives a test, so values and event handlers left in it would otherwise
        // show up in the next one.
        SampleStatics.Reset();
        _lua.Env["Statics"] = typeof(SampleStatics);
        _lua.Env["Thing"] = typeof(SampleThing);
    }

    public void Dispose()
    {
        SampleStatics.Reset();
        _lua.Dispose();
    }

    [Fact]
    public void Out_and_ref_parameters_come_back_as_extra_results()
    {
        // The method's own result comes first, then the out and ref values in parameter order. An
        // out parameter takes no argument in the script, while ref parameters do: Swap(1, 2)
        // returns just the two exchanged values, 2 and 1.
        Assert.Equal(new object?[] { true, 42L }, _lua.Run("return Statics.TryParse('42')"));
        Assert.Equal(new object?[] { false, 0L }, _lua.Run("return Statics.TryParse('x')"));
        Assert.Equal(new object?[] { 2L, 1L }, _lua.Run("return Statics.Swap(1, 2)"));
    }

    [Fact]
    public void Static_and_instance_state_is_read_and_written()
    {
        _lua.Run("Statics.Counter = 7; Statics.Label = '标签'; Statics.Mode = 1");
        Assert.Equal(7, SampleStatics.Counter);
        Assert.Equal("标签", SampleStatics.Label);
        Assert.Equal(SampleMode.Sync, SampleStatics.Mode);
        Assert.Equal(3L, _lua.Eval("local t = Thing(); t.Size = 3; t.Name = 'n'; return t.Size"));
    }

    [Fact]
    public void The_same_object_keeps_one_userdata()
    {
        var thing = new SampleThing();
        _lua.Env["a"] = thing;
        _lua.Env["b"] = thing;
        // rawequal bypasses the __eq metamethod, so true means one and the same userdata and not
        // two wrappers that compare equal.
        Assert.Equal(true, _lua.Eval("return rawequal(a, b)"));
        Assert.Same(thing, _lua.Eval("return a"));
    }

    [Fact]
    public void Objects_that_Lua_no_longer_holds_are_let_go()
    {
        var before = _lua.Env.Bridge.LiveObjectCount;
        _lua.Run("for i = 1, 100 do local t = Thing() end");
        // The objects are garbage after each pass of the loop but still count as live until Lua
        // collects them.
        Assert.True(_lua.Env.Bridge.LiveObjectCount >= before + 100);
        // Lua calls finalizers in one collection cycle and frees the finalized values in a later
        // one, hence two full collections.
        _lua.Run("collectgarbage(); collectgarbage()");
        // At most, not exactly, the earlier count: the collection may also let go of objects that
        // were already garbage when it was taken.
        Assert.True(_lua.Env.Bridge.LiveObjectCount <= before);
        Assert.Equal("box", _lua.Eval("return Thing('box').Name"));
    }

    [Fact]
    public void CS_reaches_shell_and_host_classes_and_caches_them()
    {
        Assert.Equal(typeof(LuaModule), _lua.Eval("return CS.Halyard.LuaModule"));
        Assert.Equal(typeof(Halyard.Host.SceneObject), _lua.Eval("return CS.Halyard.Host.SceneObject"));
        // rawget does not trigger __index, so it finds the class only if an earlier lookup stored
        // it in the CS.Halyard table. The left side is evaluated first, so this relies on the
        // lookup of CS.Halyard.LuaModule above.
        Assert.Equal(true, _lua.Eval("return rawget(CS.Halyard, 'LuaModule') == CS.Halyard.LuaModule"));
        Assert.Same(_lua.Module, _lua.Eval("return CS.Halyard.LuaModule.Instance"));
        _lua.Run("CS.Halyard.LuaModule.CacheMode = true");
        Assert.True(LuaModule.CacheMode);
    }

    [Fact]
    public void Script_functions_become_shell_callbacks()
    {
        Assert.Equal(10.0, _lua.Eval("return Statics.Apply(function(a, b) return a * b end, 2.5, 4)"));
        // got is read right after Report returns, so the callback has to run during the call.
        Assert.Equal("true done", _lua.Eval("local got; Statics.Report(function(ok, r) got = tostring(ok) .. ' ' .. r end); return got"));
        var f = (LuaScriptFunction)_lua.Eval("return function(a, b) return a + b end")!;
        Assert.Equal(new object?[] { 5L }, f.Call(2, 3));
    }

    [Fact]
    public void Calls_into_Lua_take_any_number_of_arguments_and_a_failed_push_leaves_the_stack_as_it_was()
    {
        var sum = (LuaScriptFunction)_lua.Eval("return function(...) local s = 0; for _, v in ipairs({...}) do s = s + v end; return s end")!;
        // The numbers 1 to 500 add up to 500 * 501 / 2 = 125250. That many arguments exceed the 20
        // stack slots Lua guarantees by default, so the call has to make room for them.
        var many = Enumerable.Range(1, 500).Select(i => (object?)(long)i).ToArray();
        Assert.Equal(new object?[] { 125250L }, sum.Call(many));

        var top = _lua.Env.Bridge.State.GetTop();
        using var other = new LuaEnv();
        var foreign = other.NewTable();
        // The first argument is fine and the second belongs to another environment, so the push
        // fails partway. Values left behind would shift later calls, which is why the stack top is
        // compared and a normal call follows.
        Assert.Throws<LuaBridgeException>(() => sum.Call(1L, foreign));
        Assert.Equal(top, _lua.Env.Bridge.State.GetTop());
        Assert.Equal(new object?[] { 3L }, sum.Call(1L, 2L));
    }

    [Fact]
    public void Disposed_handles_let_Lua_free_their_values_at_the_next_call()
    {
        // The random suffix makes each string distinct, so 200 tables hold at least 200 * 10000 =
        // 2,000,000 bytes.
        var make = (LuaScriptFunction)_lua.Eval("return function() return { string.rep('x', 10000) .. math.random() } end")!;
        _lua.Run("collectgarbage()");
        var before = _lua.Env.Bridge.Memory.Used;
        var handles = Enumerable.Range(0, 200).Select(_ => (LuaTable)make.Call()[0]!).ToList();
        Assert.True(_lua.Env.Bridge.Memory.Used > before + 200 * 10000);
        handles.ForEach(h => h.Dispose());
        // This call is also the one at which the disposed handles give up their values; the
        // collections then free them. The limit of 100,000 bytes below leaves room for other
        // allocations but not for a tenth of the strings.
        _lua.Run("collectgarbage(); collectgarbage()");
        Assert.True(_lua.Env.Bridge.Memory.Used < before + 100_000);
    }

    [Fact]
    public void Shell_delegates_are_callable_from_scripts()
    {
        var sink = new List<string>();
        _lua.Env["sink"] = sink;
        _lua.Run("local echo = Statics.MakeEcho(sink); echo('one'); echo('二')");
        Assert.Equal(["one", "二"], sink);
    }

    [Fact]
    public void Scripts_subscribe_to_and_unsubscribe_from_events()
    {
        _lua.Run("""
            Ticks, Heard = 0, {}
            function OnTick() Ticks = Ticks + 1 end
            Statics.Ticked:Add(OnTick)
            Statics.Said:Add(function(text) Heard[#Heard + 1] = text end)
            """);
        SampleStatics.RaiseTicked();
        SampleStatics.RaiseSaid("hi");
        // Remove gets the plain Lua function and must find the handler that Add made for it. The
        // second raise then leaves Ticks at 1, and the handler count of 0 shows that the event
        // itself let go.
        _lua.Run("Statics.Ticked:Remove(OnTick)");
        SampleStatics.RaiseTicked();
        Assert.Equal(1L, _lua.Env["Ticks"]);
        Assert.Equal(0, SampleStatics.TickedHandlers);
        Assert.Equal("hi", ((LuaTable)_lua.Env["Heard"]!)[1]);

        var thing = new SampleThing();
        _lua.Env["thing"] = thing;
        _lua.Run("thing.Resized:Add(function(size) Resized = size end); thing:Resize(9)");
        Assert.Equal(9L, _lua.Env["Resized"]);
    }

    [Fact]
    public void A_reset_takes_the_runtimes_handlers_off_shell_events()
    {
        var thing = new SampleThing();
        _lua.Env["thing"] = thing;
        _lua.Run("""
            Statics.Ticked:Add(function() end)
            Statics.Said:Add(function(text) end)
            thing.Resized:Add(function(size) end)
            """);
        Assert.Equal(1, SampleStatics.TickedHandlers);
        // Creating a new instance closes the environment the handlers came from. The new
        // environment is not the fixture's, so it is disposed at once.
        LuaModule.CreateInstance();
        LuaModule.Instance!.ENV.Dispose();

        Assert.True(_lua.Env.IsClosed);
        Assert.Equal(0, SampleStatics.TickedHandlers);
        // A handler still attached would now call into a closed environment; no warning may appear
        // in the log.
        SampleStatics.RaiseSaid("after the reset");
        thing.Resize(3);
        Assert.Empty(_lua.Lines(LogType.Warning));
    }

    [Fact]
    public void An_error_in_a_script_callback_is_logged_and_the_caller_goes_on()
    {
        // The failing handler is added first, so After is set only if the event goes on to the
        // second one.
        _lua.Run("""
            Statics.Ticked:Add(function() error('callback broke') end)
            Statics.Ticked:Add(function() After = true end)
            """);
        SampleStatics.RaiseTicked();
        Assert.Equal(true, _lua.Env["After"]);
        var line = Assert.Single(_lua.Lines(LogType.Error), l => l.Contains("callback broke"));
        Assert.Contains("Lua callback (Action) failed: [string \"test\"]:1: callback broke", line);
        Assert.Contains("stack traceback:", line);
        // A failed callback that owes its caller a value returns the default of the return type,
        // here 0.0.
        Assert.Equal(0.0, SampleStatics.Apply((Func<double, double, double>)LuaDelegateFactory.Create(typeof(Func<double, double, double>),
            (LuaScriptFunction)_lua.Eval("return function() error('no number') end")!), 1, 2));
    }

    [Fact]
    public void A_script_callback_called_from_a_worker_thread_runs_on_the_main_thread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var callback = (Action<string>)LuaDelegateFactory.Create(typeof(Action<string>),
            (LuaScriptFunction)_lua.Eval("return function(text) Heard = text end")!);
        var worker = new Thread(() => callback("from worker"));
        worker.Start();
        // The main thread keeps stepping the host while the worker is busy. Blocking on the worker
        // here would leave nothing to step the host and carry out a call handed to the main
        // thread.
        _lua.Host.StepUntil(() => !worker.IsAlive);
        Assert.Equal("from worker", _lua.Env["Heard"]);
        Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
    }

    [Fact]
    public void A_Lua_coroutine_runs_as_a_step_routine()
    {
        var component = _lua.Host.Runtime.CreateObject("runner").AddComponent<RoutineRunner>();
        _lua.Env["runner"] = component;
        _lua.Run("""
            Steps = {}
            runner:StartRoutine(function()
                Steps[#Steps + 1] = 'first'
                coroutine.yield()
                Steps[#Steps + 1] = 'second'
                coroutine.yield(CS.Halyard.Host.Routines.Wait.Seconds(1))
                Steps[#Steps + 1] = 'third'
            end)
            """);
        var steps = (LuaTable)_lua.Env["Steps"]!;
        // The routine runs up to its first yield inside StartRoutine, and a bare yield waits for
        // the next step. The one-second wait is still pending after 0.5 s and over after 0.5 + 0.6
        // = 1.1 s. The table handle reads live, so it need not be fetched again.
        Assert.Equal(1, steps.Length);
        _lua.Host.Step();
        Assert.Equal(2, steps.Length);
        _lua.Host.StepSeconds(0.5);
        Assert.Equal(2, steps.Length);
        _lua.Host.StepSeconds(0.6);
        Assert.Equal("third", steps[3]);
    }

    [Fact]
    public void A_failing_coroutine_ends_its_routine_with_the_traceback_logged()
    {
        var component = _lua.Host.Runtime.CreateObject("runner").AddComponent<RoutineRunner>();
        _lua.Env["runner"] = component;
        _lua.Run("runner:StartRoutine(function() coroutine.yield(); error('routine broke') end)");
        // The first step resumes the routine into its error; the second shows that it has ended,
        // since the error may be logged only once.
        _lua.Host.Step();
        _lua.Host.Step();
        var line = Assert.Single(_lua.Log.Lines, l => l.Message.Contains("routine broke"));
        Assert.Contains("stack traceback:", line.StackTrace);
    }

    [Fact]
    public void A_reset_during_a_script_call_closes_the_old_runtime_after_the_call()
    {
        _lua.Env["Module"] = typeof(LuaModule);
        // The script replaces the module while its own environment is still executing. Closing the
        // state at once would pull it from under the running chunk, so the close has to wait until
        // the outermost call returns.
        _lua.Run("Module.CreateInstance(); StillRunning = true");
        Assert.True(_lua.Env.IsClosed);
        Assert.NotSame(_lua.Module, LuaModule.Instance);
        LuaModule.Instance!.ENV.Dispose();
    }

    /// <summary>
    /// Adds nothing to Behaviour; it gives tests, those of the export lists included, a concrete
    /// component to start routines on.
    /// </summary>
    public sealed class RoutineRunner : Halyard.Host.Behaviour;
}

/*
 * Runs Lua scripts against the shell's own classes and checks that callbacks, errors and events
 * cross between them correctly. The constructor resets process-wide state, advances the module's
 * Init by hand and starts an engine with no modules of its own. Tests then run a script, step the
 * host's frames where work is deferred, and read back Lua globals or log lines. Script functions
 * act as chain steps, cookie callbacks and event subscribers, and an error in one must not break
 * the shell code that called it.
 */
using Halyard.Host;
using Halyard.Host.Logging;
using Vantor;

namespace Halyard.Shell.Tests.Lua;

/// <summary>Scripts driving the shell's own classes: task chains, engine events, the cookie store.</summary>
public sealed class LuaShellScriptTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public LuaShellScriptTests()
    {
        // The reset has to come before the engine is created, or it would wipe what the test has
        // just set up.
        ResetShell();
        _lua.Module.Init().MoveNext();
        AppEngine.New(_lua.Host.Runtime.CreateObject("engine"), null, new List<IModuleInitable>());
    }

    public void Dispose()
    {
        _lua.Dispose();
        ResetShell();
    }

    private static void ResetShell()
    {
        ProcessState.ResetAll();
    }

    [Fact]
    public void A_script_runs_a_task_chain_and_follows_engine_events()
    {
        var demo = (LuaTable)_lua.Module.Import("tasks.Demo")!;
        demo.GetFunction("Run")!.Call();
        Assert.IsType<VAsync>(demo["chain"]);
        // The chain spreads over several frames, so frames are stepped until the script has stored
        // its report.
        _lua.Host.StepUntil(() => demo["report"] is not null);
        var report = (string)demo["report"]!;
        // Only the end of the report is compared, which fixes the order of the steps and leaves
        // the fields before them free.
        Assert.EndsWith(""","steps":["start","routine","routine end","thread","done"]}""", report);
        Assert.True((long)demo["frames"]! >= 3, report);
        var frames = (long)demo["frames"]!;
        // Stepping on after the report shows that the script no longer counts frames, so its
        // handler does not outlive the chain.
        _lua.Host.StepFrames(3);
        Assert.Equal(frames, demo["frames"]);
    }

    /// <summary>
    /// The number of declared parameters decides: none gives a plain action, one receives next, two
    /// receive next and kill. Steps that receive next must call it for the chain to finish, and
    /// here that happens within the same call, without a frame.
    /// </summary>
    [Theory]
    [InlineData("return CS.Vantor.VAsync.Start():Then(function() Ran = 'action' end).IsFinished", "action")]
    [InlineData("return CS.Vantor.VAsync.Start():Then(function(next) Ran = 'easy'; next() end).IsFinished", "easy")]
    [InlineData("return CS.Vantor.VAsync.Start():Then(function(next, kill) Ran = 'full'; next() end).IsFinished", "full")]
    public void A_script_function_picks_the_step_overload_by_its_parameters(string code, string ran)
    {
        Assert.Equal(true, _lua.Eval(code));
        Assert.Equal(ran, _lua.Env["Ran"]);
    }

    [Theory]
    [InlineData("function() error('step broke') end")]
    [InlineData("function(next) error('step broke') end")]
    [InlineData("function(next, kill) error('step broke') end")]
    public void A_script_step_that_raises_an_error_is_logged_and_the_chain_goes_on(string step)
    {
        // Waiting one frame makes the step fail inside the frame loop, after Run has returned. The
        // forms with next never call it, so the chain can go on only because the error itself ends
        // the step.
        _lua.Run($"After = false; CS.Vantor.VAsync.Start():WaitForFrames(1):Then({step}):Then(function() After = true end)");
        _lua.Host.StepFrames(2);
        Assert.Equal(true, _lua.Env["After"]);
        Assert.Contains(_lua.Lines(LogType.Error), l => l.Contains("step broke"));
    }

    [Fact]
    public void A_failing_callback_inside_a_script_step_does_not_hand_the_step_over()
    {
        // The listener fails inside Cookie.Set, which the step calls before it stores next. That
        // error belongs to the listener, so the step must carry on and the chain must wait until
        // Pending is called.
        _lua.Run("""
            After = false
            CS.Vantor.Cookie.AddSetListener('k', function() error('listener broke') end)
            CS.Vantor.VAsync.Start():Then(function(next) CS.Vantor.Cookie.Set('k', 1); Pending = next end)
                :Then(function() After = true end)
            """);
        _lua.Host.StepFrames(2);
        // After would already be true here if the listener's error had been taken for a failure of
        // the step.
        Assert.Equal(false, _lua.Env["After"]);
        _lua.Run("Pending()");
        Assert.Equal(true, _lua.Env["After"]);
    }

    [Fact]
    public void A_script_log_subscriber_never_holds_a_worker_and_its_own_error_does_not_come_back_to_it()
    {
        // The subscriber records each message before it fails, so Heard shows exactly what reached
        // it.
        _lua.Run("""
            Heard = {}
            CS.Vantor.Log.LogCallbackEvent:Add(function(message, stack, level)
                Heard[#Heard + 1] = message
                error('subscriber broke')
            end)
            """);
        var worker = new Thread(() => Log.Warning("from a worker"));
        worker.Start();
        // The main thread is blocked in Join and steps no frames, so a log call that waited for it
        // would run into the ten-second limit.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)), "the worker's log call waited for the main thread");

        // One frame is enough to deliver the worker's message to the script on the main thread.
        _lua.Host.Step();

        Assert.Equal("from a worker", ((LuaTable)_lua.Env["Heard"]!)[1]);
        // The subscriber's own error is logged but must not be sent back to it, or each failure
        // would cause the next.
        Assert.Null(((LuaTable)_lua.Env["Heard"]!)[2]);
        Assert.Single(_lua.Lines(LogType.Error), l => l.Contains("subscriber broke"));
    }

    [Fact]
    public void Cookie_getters_setters_and_listeners_can_be_script_functions()
    {
        _lua.Run("""
            local Cookie = CS.Vantor.Cookie
            Heard = 0
            Cookie.Define('gold', function(v) return v * 2 end, nil)
            Cookie.AddSetListener('gold', function() Heard = Heard + 1 end)
            Cookie.Set('gold', 21)
            """);
        // The getter doubles the stored value on reading: 21 becomes 42. The listener ran once,
        // for the single Set.
        Assert.Equal(42L, _lua.Eval("return CS.Vantor.Cookie.Get('gold')"));
        Assert.Equal(1L, _lua.Env["Heard"]);
        // For a key with no value, the script function passed as second argument is called to
        // supply the result.
        Assert.Equal("fallback", _lua.Eval("return CS.Vantor.Cookie.Get('none', function() return 'fallback' end)"));
        Assert.Contains("Duplicated getter of : gold", _lua.Fails("CS.Vantor.Cookie.Define('gold', function(v) return v end, nil)").LuaMessage);
    }

    [Fact]
    public void Destroying_a_Lua_component_raises_the_engine_core_destroy_events()
    {
        LuaModule.CacheMode = true;
        _lua.Run("Destroyed = {}; CS.Vantor.VBehaviour.StaticDestroyEvent:Add(function(c) Destroyed[#Destroyed + 1] = c.LuaPath end)");
        var component = LuaBehaviour.Create(_lua.Host.Runtime.CreateObject("actor"), "behaviours.Idle");
        // The destruction takes effect at once, so the event can be checked without stepping a
        // frame.
        component.SceneObject.DestroyImmediate();
        Assert.Equal("behaviours.Idle", ((LuaTable)_lua.Env["Destroyed"]!)[1]);
    }
}

/*
 * Tests LuaBehaviour, the component that ties a scene object to a Lua script, inside a LuaFixture
 * with a stepped host. The scripts record what happens to them in Lua globals such as Calls and
 * RecorderLoads, and the tests read these back through the fixture's Env. LuaModule.CacheMode
 * decides whether a script is kept or run again before calls, so tests that depend on it set it
 * before they create a component. Frames advance only through Step or StepFrames, which makes the
 * order of calls exact.
 */
using Halyard.Host;

namespace Halyard.Shell.Tests.Lua;

public sealed class LuaBehaviourTests : IDisposable
{
    private readonly LuaFixture _lua = new();
    private readonly SceneObject _object;

    public LuaBehaviourTests() => _object = _lua.Host.Runtime.CreateObject("actor");

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The dictionary made from the Lua table is sorted by its integer keys to restore the order of
    /// recording. A script that has recorded nothing gives an empty array.
    /// </summary>
    private string[] Calls => ((LuaTable?)_lua.Env["Calls"])?.ToDictionary().OrderBy(p => (long)p.Key).Select(p => (string)p.Value!).ToArray() ?? [];

    [Fact]
    public void Create_reuses_the_component_of_the_same_script_only()
    {
        var first = LuaBehaviour.Create(_object, "behaviours.Idle");
        Assert.Same(first, LuaBehaviour.Create(_object, "behaviours.Idle"));
        Assert.Same(first, _object.AddLuaComponent("behaviours.Idle"));
        var other = LuaBehaviour.Create(_object, "behaviours.Recorder");
        Assert.NotSame(first, other);
        Assert.Equal(2, _object.GetComponents<LuaBehaviour>().Count());
        // Three requests for the same script ran its Awake only once.
        Assert.Equal(1L, _lua.Env["IdleAwakes"]);
    }

    [Fact]
    public void The_life_cycle_calls_come_in_order_with_their_arguments()
    {
        LuaModule.CacheMode = true;
        var component = LuaBehaviour.Create(_object, "behaviours.Recorder");
        // Awake runs inside Create, before any frame; Start waits for the first Step.
        Assert.Equal(["Awake behaviours.Recorder"], Calls);
        _lua.Host.Step();
        _lua.Host.Step();
        _object.DestroyImmediate();
        Assert.Equal(["Awake behaviours.Recorder", "Start", "Update", "LateUpdate", "Update", "LateUpdate", "OnDestroy true"], Calls);
        Assert.True(component.IsDestroyed);
    }

    /// <summary>
    /// With caching off the expected count is 6 + 1 = 7. Two frames bring Start and two rounds of
    /// Update and LateUpdate, which is five, and creating the component accounts for the other two.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 6)]
    public void The_script_runs_once_with_CacheMode_on_and_before_every_call_with_it_off(bool cacheMode, long loads)
    {
        LuaModule.CacheMode = cacheMode;
        LuaBehaviour.Create(_object, "behaviours.Recorder");
        _lua.Host.Step();
        _lua.Host.Step();
        // Off: creation, then Start, Update, LateUpdate, Update, LateUpdate each reload first.
        Assert.Equal(cacheMode ? loads : loads + 1, _lua.Env["RecorderLoads"]);
    }

    [Fact]
    public void A_table_without_frame_functions_is_only_looked_up()
    {
        LuaModule.CacheMode = true;
        var component = LuaBehaviour.Create(_object, "behaviours.Idle");
        _lua.Host.StepFrames(3);
        // A function missing from the table gives null and no error.
        Assert.Null(component.CallLuaFunction("Update"));
        Assert.Equal(1L, _lua.Env["IdleLoads"]);
    }

    [Fact]
    public void Calls_let_go_of_the_function_they_looked_up()
    {
        LuaModule.CacheMode = true;
        // The script also stores its table in a global, so that the Lua chunk below can reach the
        // same function value.
        _lua.WriteFile("Lua/behaviours/Ticking.lua", "Ticking = { Update = function() end }; return Ticking");
        var component = LuaBehaviour.Create(_object, "behaviours.Ticking");
        var window = (LuaTable)_lua.Module.Import("UI.Sample.Sample")!;
        for (var i = 0; i < 100; i++)
        {
            component.CallLuaFunction("Update");
            LuaBehaivourExtensions.CallFunc(window, "OnClose", window);
        }
        _lua.Env["window"] = window;
        // Every handle C# keeps on a Lua value is an entry in the registry.
        var held = _lua.Eval("""
            local update, close, n = Ticking.Update, window.OnClose, 0
            for _, v in pairs(debug.getregistry()) do if v == update or v == close then n = n + 1 end end
            return n
            """);
        Assert.Equal(0L, held);
    }

    [Fact]
    public void A_script_that_returns_no_table_fails_its_assertion_and_later_calls_fail_clearly()
    {
        var e = Assert.Throws<Vantor.AssertFailedException>(() => LuaBehaviour.Create(_object, "behaviours.NoTable"));
        Assert.Equal("Assert Failed! behaviours.NoTable Script Must Return Lua Table with functions!", e.Message);
        // The component stays on the object although Create threw, so it can still be fetched and
        // called.
        var component = _object.GetComponent<LuaBehaviour>()!;
        // Caching is switched on only now, so the next call does not run the script again and
        // fails on the missing table, with a different error from the assertion above.
        LuaModule.CacheMode = true;
        var later = Assert.Throws<InvalidOperationException>(() => component.CallLuaFunction("Update"));
        Assert.Equal("behaviours.NoTable: cannot get table!", later.Message);
    }

    [Fact]
    public void After_a_reset_a_component_takes_its_script_from_the_new_runtime()
    {
        LuaModule.CacheMode = true;
        LuaBehaviour.Create(_object, "behaviours.Recorder");
        LuaModule.CreateInstance();
        // The new runtime's environment is separate from the one in the fixture, so the test
        // disposes it itself.
        using var fresh = LuaModule.Instance!.ENV;
        _lua.Host.Step();
        // The component was created under the old runtime, yet one frame was enough to load its
        // script once in the new one.
        Assert.Equal(1L, fresh["RecorderLoads"]);
        Assert.DoesNotContain(_lua.Log.Lines, l => l.Type is Halyard.Host.Logging.LogType.Exception or Halyard.Host.Logging.LogType.Error);
    }

    [Fact]
    public void A_component_without_a_script_does_nothing()
    {
        // Added directly and not through Create, so no script name was given; frames and calls
        // must pass quietly.
        var component = _object.AddComponent<LuaBehaviour>();
        _lua.Host.Step();
        Assert.Null(component.CallLuaFunction("Update"));
    }

    [Fact]
    public void Errors_in_life_cycle_functions_are_logged_and_the_frame_goes_on()
    {
        LuaModule.CacheMode = true;
        _lua.WriteFile("Lua/behaviours/Faulty.lua", "return { Update = function() error('update broke') end }");
        LuaBehaviour.Create(_object, "behaviours.Faulty");
        // Recorder is created after the faulty component, so finding its Update in Calls shows
        // that the error did not end the frame for the others.
        LuaBehaviour.Create(_object, "behaviours.Recorder");
        _lua.Host.Step();
        Assert.Contains("Update", Calls);
        // The logged line must carry the Lua traceback as its stack trace, not only the message.
        Assert.Contains(_lua.Log.Lines, l => l.Message.Contains("update broke") && l.StackTrace.Contains("stack traceback:"));
    }

    [Fact]
    public void CallFunc_calls_a_table_function_or_returns_null()
    {
        LuaModule.CacheMode = true;
        var window = (LuaTable)_lua.Module.Import("UI.Sample.Sample")!;
        // CallFunc returns the Lua results as an array, and the first one is the new instance.
        var instance = (LuaTable)LuaBehaivourExtensions.CallFunc(window, "new", "controller")![0]!;
        // The instance is passed again as the first argument because CallFunc does not supply
        // self, as Lua's colon call would.
        LuaBehaivourExtensions.CallFunc(instance, "OnOpen", instance, "a", 2);
        Assert.Equal(1L, instance["opened"]);
        Assert.Null(LuaBehaivourExtensions.CallFunc(instance, "NoSuchFunction"));
    }
}

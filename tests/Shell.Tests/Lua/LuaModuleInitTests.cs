/*
 * Starts the Lua module through the application engine and steps frames to see the main script
 * Init run, go missing or fail. StartEngine registers the fixture's module, and initialisation
 * then advances only as the host steps frames, so each test sets up its files before starting the
 * engine. Process-wide state is reset before and after each test. The last test leaves the engine
 * out and checks how one module instance replaces another.
 */
using Halyard.Host;
using Halyard.Host.Logging;
using Vantor;

namespace Halyard.Shell.Tests.Lua;

public sealed class LuaModuleInitTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    /// <summary>
    /// The fixture is built by its field initializer before this reset runs.
    /// </summary>
    public LuaModuleInitTests() => ProcessState.ResetAll();

    public void Dispose()
    {
        _lua.Dispose();
        ProcessState.ResetAll();
    }

    private void StartEngine() =>
        AppEngine.New(_lua.Host.Runtime.CreateObject("engine"), null, new List<IModuleInitable> { _lua.Module });

    [Fact]
    public void The_engine_runs_the_main_script_at_the_end_of_the_modules_initialisation()
    {
        StartEngine();
        // Starting the engine alone must not run the main script; that takes the frames stepped
        // below.
        Assert.Null(_lua.Env["InitRuns"]);
        _lua.Host.StepUntil(() => _lua.Module.IsInited, maxFrames: 10);
        Assert.Equal(1L, _lua.Env["InitRuns"]);
        Assert.Equal("登录", _lua.Eval("return I18N.Textset['login.title']"));
        Assert.Contains(_lua.Log.Messages(LogType.Log), l => l.StartsWith("LUA: Init {\"runs\":1}"));
        Assert.Equal(0, _lua.Module.InitProgress);
    }

    [Fact]
    public void A_missing_main_script_stops_the_initialisation_with_its_assertion()
    {
        // With the script gone, the engine still starts, and the failure shows up while frames are
        // stepped: IsInited stays false and the assertion text is in the log.
        File.Delete(Path.Combine(_lua.AppFolder, "Lua", "Init.lua"));
        StartEngine();
        _lua.Host.StepFrames(5);
        Assert.False(_lua.Module.IsInited);
        Assert.Contains(_lua.Log.Lines, l => l.Message.Contains("Assert Failed! ExecuteScript error,script byte null,path:Init"));
    }

    [Fact]
    public void A_broken_main_script_is_logged_with_its_name_and_the_frame_loop_goes_on()
    {
        // Written to the document folder, this copy takes precedence over the app's own Init.lua,
        // so the broken text is what runs.
        _lua.WriteFile("Lua/Init.lua", "local function boot() local t = nil; return t.field end\nboot()", inDocument: true);
        StartEngine();
        _lua.Host.StepFrames(5);
        Assert.False(_lua.Module.IsInited);
        var failure = Assert.Single(_lua.Log.Lines, l => l.Message.Contains("attempt to index a nil value"));
        Assert.Contains("[string \"Init\"]:1:", failure.Message);
        // The Lua traceback is looked for in the log line's StackTrace, apart from the message
        // that names the script and line.
        Assert.Contains("in local 'boot'", failure.StackTrace);
    }

    [Fact]
    public void CreateInstance_starts_a_fresh_runtime_and_closes_the_old_one()
    {
        // This global exists only in the old environment, so finding it missing later proves that
        // no state was carried over.
        _lua.Run("Kept = 1");
        var old = _lua.Module;
        LuaModule.CreateInstance();
        var fresh = LuaModule.Instance!;
        Assert.NotSame(old, fresh);
        Assert.True(old.ENV.IsClosed);
        Assert.Null(fresh.ENV["Kept"]);
        // The fixture was built around the old module, so the test closes the new environment
        // itself.
        fresh.ENV.Dispose();
    }
}

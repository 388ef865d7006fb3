/*
 * Loads bundles from script code and checks what the Lua callback receives. The constructor writes
 * one packaged text bundle, and the callbacks hand their results back through globals that the
 * tests read.
 */
namespace Halyard.Shell.Tests.Lua;

/// <summary>A script loads a bundle through the shell's loader and gets its callback.</summary>
public sealed class LuaBundleTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public LuaBundleTests() => _lua.WriteTextBundle("text/greeting", "greeting", "你好, Lua");

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("CS.Halyard.LoaderMode.Sync")]
    [InlineData("CS.Halyard.LoaderMode.Async")]
    public void A_script_loads_a_bundle_and_receives_its_callback(string mode)
    {
        // With two dollar signs only {{mode}} is an insertion, so single braces remain Lua tables.
        _lua.Run($$"""
            Loader = CS.Halyard.AssetBundleLoader.Load("text/greeting", function(ok, bundle)
                Loaded = { ok = ok, text = bundle:LoadAsset("greeting").Text }
            end, {{mode}})
            """);
        // An asynchronous open reads the file off the main thread.
        _lua.Host.StepUntil(() => _lua.Env["Loaded"] is not null);
        var loaded = (LuaTable)_lua.Env["Loaded"]!;
        Assert.Equal(true, loaded["ok"]);
        Assert.Equal("你好, Lua", loaded["text"]);
        _lua.Run("Loader:Release()");
    }

    [Fact]
    public void A_missing_bundle_reaches_the_script_as_a_failed_load()
    {
        // The host is not stepped, so the callback must run before Load returns. The bundle is nil
        // here, so the callback only prints it.
        _lua.Run("""CS.Halyard.AssetBundleLoader.Load("text/missing", function(ok, bundle) Result = tostring(ok) .. " " .. tostring(bundle) end, 1)""");
        Assert.Equal("false nil", _lua.Env["Result"]);
    }
}

/*
 * Checks the window stack and the UI module through the Lua a window script would run, reaching
 * the managers as CS.NormalUIManager.Instance and CS.Vantor.UI.UIModule.Instance. A test sends Lua
 * through Script and then reads the outcome from the C# side of the same WindowFixture: open
 * windows, recorded calls, log lines and Lua globals. The fixture is created per test and disposed
 * after it. The reload test also needs a changed bundle on disk before the script asks for the
 * reload.
 */
using System.Text.Json.Nodes;
using Halyard.Host;
using Halyard.Host.Assets;
using Halyard.Host.Bundles;
using Vantor;

namespace Halyard.Shell.Tests.UI;

/// <summary>What a window script asks of the window stack and the UI module, run as the script runs it.</summary>
public sealed class WindowScriptTests : IDisposable
{
    private readonly WindowFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Runs in the fixture's one Lua state, so a global set here, such as Reloaded, can be read
    /// later through _ui.Lua.
    /// </summary>
    private void Script(string code) => _ui.Lua.DoString(code, "test");

    [Fact]
    public void A_queued_window_is_shown_when_the_script_closes_the_one_before_it()
    {
        Script("""
            local stack = CS.NormalUIManager.Instance
            stack:PushQueue("StackB", "first")
            stack:PushQueue("StackC", "second")
            """);
        Assert.True(_ui.UI.IsOpen("StackB"));
        Assert.False(_ui.UI.IsLoad("StackC"));

        Script("""CS.NormalUIManager.Instance:CloseWindow("StackB")""");

        Assert.False(_ui.UI.IsOpen("StackB"));
        Assert.True(_ui.UI.IsOpen("StackC"));
        Assert.Contains("StackC.OnOpen(second)", _ui.Calls());
        // Closing the last queued window leaves the queue empty and nothing else opens.
        Script("""CS.NormalUIManager.Instance:CloseWindow("StackC")""");
        Assert.Equal([], _ui.Stack.GetAllOpenedWindow());
    }

    [Fact]
    public void Reloading_a_shown_window_reads_its_bundle_again_reopens_it_on_the_stack_and_calls_back()
    {
        _ui.Stack.OpenWindow("StackB", "data", null);
        _ui.Stack.OpenWindow("StackC", null, null);
        var before = _ui.Controller("StackB");
        // Must come before the reload: the added child is how the test tells the new bundle from
        // the old one.
        WriteHotUpdatedStackB();

        Script("""
            Reloaded = 0
            CS.Vantor.UI.UIModule.Instance:ReloadWindow("StackB", function() Reloaded = Reloaded + 1 end)
            """);
        _ui.Host.StepFrames(2);

        // Lua integers arrive in C# as long, hence 1L. Counting instead of setting a flag also
        // catches a callback that runs twice.
        Assert.Equal(1L, _ui.Lua["Reloaded"]);
        var after = _ui.Controller("StackB");
        Assert.NotSame(before, after);
        Assert.True(_ui.UI.IsOpen("StackB"));
        Assert.NotNull(after.transform!.Find("Reloaded"));
        // One call from the first open and one from the reload, which passes the same "data"
        // again.
        Assert.Equal(2, _ui.Calls().Count(c => c == "StackB.OnOpen(data)"));
        Assert.Contains("StackB.OnDestroy", _ui.Calls());
        // On the stack once, above the window that was opened after it, as a new open puts it.
        Assert.Equal(["StackC", "StackB"], _ui.Stack.GetAllOpenedWindow());
        Assert.True(after.Canvas!.SortingOrder > _ui.Controller("StackC").Canvas!.SortingOrder);
    }

    [Fact]
    public void Reloading_a_window_that_is_not_loaded_calls_back_at_once()
    {
        Script("""
            Reloaded = 0
            CS.Vantor.UI.UIModule.Instance:ReloadWindow("StackA", function() Reloaded = Reloaded + 1 end)
            """);
        // No frame is stepped before this check, so the callback has to run inside ReloadWindow
        // itself.
        Assert.Equal(1L, _ui.Lua["Reloaded"]);
        Assert.True(_ui.Logged(Halyard.Host.Logging.LogType.Log, "StackA has been destroyed"));
    }

    /// <summary>The bundle of StackB as a hot update brings it: the same window with one more child.</summary>
    private void WriteHotUpdatedStackB()
    {
        var template = TestWindows.Template(new TestWindows.TestWindow("StackB"));
        template["children"]!.AsArray().Add(new JsonObject { ["name"] = "Reloaded" });
        // The one constant feeds the writer, the file path and the offset, which is computed from
        // the bundle's name; the three have to agree.
        const string bundle = "ui/stackb.ab";
        var writer = new BundleWriter(bundle);
        writer.AddAsset("stackb", AssetKind.Template, "stackb.prefab", System.Text.Encoding.UTF8.GetBytes(template.ToJsonString()));
        var file = Path.Combine(HostRuntime.Current.Platform.PersistentDataPath, "ResData", "Bundles", VResourceModule.GetBuildPlatformName(), bundle);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, writer.ToBytes(StringZipEncryption.GetABOffset(bundle, 23)));
    }
}

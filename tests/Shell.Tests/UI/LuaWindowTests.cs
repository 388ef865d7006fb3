/*
 * Opens windows by name through the fixture's UI or window stack, then checks the Lua table on
 * their controller, the values bound into it, the recorded script calls and the log. A window
 * moves from loading, through "new" and OnInit, to OnOpen, and the tests stop it at different
 * points to see what state remains. Expected log texts are literals here, so rewording a message
 * in the host breaks the matching test. xUnit builds a new instance of the class for each test, so
 * windows and Lua globals are set up afresh through the fixture.
 */
using Halyard.Host;
using Halyard.Host.Assets;
using Halyard.Host.Logging;
using Halyard.Host.Rendering;
using Halyard.Host.UI;
using Vantor.UI;

namespace Halyard.Shell.Tests.UI;

/// <summary>The Lua window controller: script lookup, "new", outlets, reloading, and scripts and templates that go wrong.</summary>
public sealed class LuaWindowTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the import caching test swaps in a fixture built with other settings.
    /// </summary>
    private WindowFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_window_imports_the_module_named_after_it_twice()
    {
        _ui.UI.OpenWindow("StackA", null, null);
        // The window name fills both the folder and the module part of the path, so StackA gives
        // UI.StackA.StackA.
        Assert.Equal("UI.StackA.StackA", _ui.Controller("StackA").UILuaPath);
        Assert.NotNull(_ui.Controller("StackA").LuaTable);
    }

    [Fact]
    public void Outlets_bind_components_objects_transforms_and_sprites_before_OnInit()
    {
        _ui.UI.OpenWindow("Outlets", null, null);
        var controller = _ui.Controller("Outlets");
        var table = controller.LuaTable!;
        var child = controller.transform!.Find("Child")!.SceneObject;
        // The sprite is set first and the object of the same entry replaces it.
        Assert.Same(child, table["both"]);
        Assert.Same(child, table["self"]);
        Assert.Same(child.GetComponent<Image>(), table["image"]);
        Assert.Same(child.Transform, table["rect"]);
        Assert.Same(child.GetComponent<Camera>(), table["camera"]);
        Assert.Null(table["missing"]);
        // Assert.Single also fails on a second match, so the unbound outlet must be reported
        // exactly once, besides staying nil in the table.
        Assert.Single(_ui.Errors, e => e.StartsWith("Missing Component `Halyard.Host.UI.Text` at object `Child (SceneObject)` which named `missing`", StringComparison.Ordinal));
        Assert.Same(child.GetComponent<Image>(), table["late"]);
    }

    [Fact]
    public void Without_import_caching_every_OnInit_runs_the_script_again()
    {
        _ui.UI.OpenWindow("Shared", null, null);
        _ui.UI.OpenDynamicWindow("Shared", "Shared#2", null);
        // Lua integers arrive as boxed longs, hence 2L; a plain int 2 would not compare equal to
        // the object.
        Assert.Equal(2L, _ui.Lua["ScriptRuns"]);
        Assert.Equal(2L, _ui.Lua["NewCalls"]);
    }

    [Fact]
    public void With_import_caching_windows_share_the_module_and_new_makes_their_own_state()
    {
        // The default fixture has to go before its replacement is built; Dispose then cleans up
        // only the new one.
        _ui.Dispose();
        _ui = new WindowFixture(cacheMode: true);
        _ui.UI.OpenWindow("Shared", null, null);
        _ui.UI.OpenDynamicWindow("Shared", "Shared#2", null);
        Assert.Equal(1L, _ui.Lua["ScriptRuns"]);
        Assert.Equal(2L, _ui.Lua["NewCalls"]);
        // One script run but two "new" calls: serials 1 and 2 show that each window holds its own
        // table, not the shared module.
        Assert.Equal(1L, _ui.Controller("Shared").LuaTable!["serial"]);
        Assert.Equal(2L, ((LuaUIController)_ui.UI.GetWindow("Shared#2")!.UIWindow!).LuaTable!["serial"]);
    }

    [Fact]
    public void Clearing_the_table_cache_runs_new_and_OnInit_again_before_the_next_OnOpen()
    {
        _ui.UI.OpenWindow("StackA", null, null);
        _ui.UI.CloseWindow("StackA");
        _ui.Controller("StackA").ClearLuaTableCache(true);
        Assert.Null(_ui.Controller("StackA").LuaTable);
        _ui.UI.OpenWindow("StackA", null, ["again"]);
        // Only the last three calls are compared, since the first opening already recorded its own
        // "new", OnInit and OnOpen.
        Assert.Equal(["StackA.new", "StackA.OnInit controller=true setting=true", "StackA.OnOpen(again)"], _ui.Calls()[^3..]);
    }

    [Fact]
    public void FindChild_returns_the_object_or_its_component_by_type_name()
    {
        _ui.UI.OpenWindow("Outlets", null, null);
        var controller = _ui.Controller("Outlets");
        var child = controller.transform!.Find("Child")!.SceneObject;
        Assert.Same(child, controller.FindChild("Halyard.Host.SceneObject", "Child"));
        Assert.Same(child.GetComponent<Image>(), controller.FindChild("Halyard.Host.UI.Image", "Child"));
        Assert.Same(child.GetComponent<Image>(), controller.FindChild<Image>("Child"));
        Assert.Null(controller.FindChild("Halyard.Host.UI.Text", "Child"));
        Assert.Null(controller.FindChild("Halyard.Host.UI.Image", "Nowhere", null, false));
        // Opening Outlets itself logs a missing component, so that message is allowed; the failed
        // lookups above must add no other kind of error.
        Assert.DoesNotContain(_ui.Errors, e => !e.StartsWith("Missing Component", StringComparison.Ordinal));
    }

    [Fact]
    public void A_window_without_a_script_warns_once_and_opens_without_Lua()
    {
        _ui.UI.OpenWindow("NoScript", null, null);
        Assert.True(_ui.Logged(LogType.Warning, "Import UI Lua Script failed: UI.NoScript.NoScript"));
        Assert.True(_ui.UI.IsOpen("NoScript"));
        _ui.UI.CloseWindow("NoScript");
        // Counted after the close, so closing a window that has no table must not repeat the
        // warning.
        Assert.Single(_ui.Log.Messages(LogType.Warning), w => w.StartsWith("Import UI Lua Script failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_script_without_OnOpen_is_reported_and_its_window_still_opens()
    {
        _ui.UI.OpenWindow("NoOnOpen", null, null);
        Assert.True(_ui.Logged(LogType.Error, "Not Exists `OnOpen` in lua: NoOnOpen"));
        Assert.True(_ui.UI.IsOpen("NoOnOpen"));
        Assert.Equal(ViewState.Opened, _ui.Controller("NoOnOpen").ViewState);
    }

    public static TheoryData<string, string> BrokenWindows => new()
    {
        { "NotATable", "Assert Failed! NotATable Script Must Return Lua Table with functions!" },
        { "FailsInit", "UI FailsInit: OnInit failed, the window is unloaded" },
        { "Missing", "load ui Missing result.Asset not a gameobject" },
    };

    [Theory]
    [MemberData(nameof(BrokenWindows))]
    public void A_window_that_cannot_be_loaded_or_initialised_is_reported_and_leaves_nothing_behind(string name, string error)
    {
        // StackB is opened first so that the final check can show a failed window neither removes
        // it nor blocks StackC.
        _ui.Stack.OpenWindow("StackB", null, null);
        _ui.Stack.OpenWindow(name, null, null);
        Assert.True(_ui.Logged(LogType.Error, error), string.Join("\n", _ui.Errors));
        Assert.False(_ui.UI.IsLoad(name));
        Assert.Equal(0, _ui.UI.LoadingUICount);
        Assert.DoesNotContain(name, _ui.Stack.GetAllOpenedWindow());
        // The host advances one step before the scene is searched for leftovers of the failed
        // window.
        _ui.Host.Step();
        Assert.Null(SceneObject.Find(name));
        // The others go on.
        _ui.Stack.OpenWindow("StackC", null, null);
        Assert.Equal(["StackB", "StackC"], _ui.Stack.GetAllOpenedWindow());
    }

    [Fact]
    public void A_script_failing_in_OnOpen_leaves_its_window_hidden_and_can_be_opened_again()
    {
        _ui.UI.OpenWindow("FailsOpen", null, null);
        Assert.True(_ui.Logged(LogType.Error, "UI FailsOpen: OnOpen failed, the window stays hidden"));
        Assert.False(_ui.UI.IsOpen("FailsOpen"));
        // Unlike a failure in OnInit, which unloads the window, one in OnOpen keeps it loaded but
        // not open.
        Assert.True(_ui.UI.IsLoad("FailsOpen"));
    }

    [Fact]
    public void A_window_root_without_a_canvas_loads_hidden_and_cannot_be_opened()
    {
        _ui.UI.OpenWindow("NoCanvas", null, null);
        Assert.True(_ui.Logged(LogType.Error, "UI NoCanvas: the window root has no canvas, so it cannot be opened"));
        Assert.False(_ui.UI.IsOpen("NoCanvas"));
        Assert.DoesNotContain("NoCanvas.OnOpen()", _ui.Calls());
    }

    [Theory]
    [InlineData("TwoAtlases", new[] { "atlas_one", "atlas_two" }, true)]
    [InlineData("CommonAndOwn", new[] { "atlas_own" }, false)]
    public void A_window_registers_the_atlases_it_lists_and_reports_more_than_one_of_its_own(string name, string[] registered, bool reported)
    {
        _ui.UI.OpenWindow(name, null, null);
        foreach (var atlas in registered) Assert.True(HostObject.IsAlive(ABManager.SpriteAtlases.GetValueOrDefault(atlas)), atlas);
        // The text stops at the opening bracket, so the atlas list that follows is not compared.
        var text = "UI:" + name + "包括多个图集(";
        // Checks both directions: two own atlases must be reported, while CommonAndOwn must not
        // be. Either way the window opens.
        Assert.Equal(reported, _ui.Logged(LogType.Error, text));
        Assert.True(_ui.UI.IsOpen(name));
    }
}

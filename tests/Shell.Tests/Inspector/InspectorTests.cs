/*
 * Works the inspector over real windows, loaders and Lua scripts in a host without a game, and
 * checks its page text, buttons, outline and graph. WindowFixture owns the host and the window
 * stack, and the driver attached to that host turns keys, clicks and pointer moves into frames. A
 * test usually opens windows, opens the inspector, picks a tab and reads the page. Clicks on tabs,
 * buttons and lines show on the page when the driver returns, but other changes need
 * WaitForRefresh, or a direct call of the tab's Describe when no frame may pass.
 */
using System.Numerics;
using Halyard.Host;
using Halyard.Host.Input;
using Halyard.Host.UI;
using Halyard.Inspector;
using Halyard.Shell.Tests.UI;
using Vantor.UI;

namespace Halyard.Shell.Tests.Inspector;

/// <summary>The inspector over the window test package, opened with F12 and worked with scripted clicks.</summary>
public sealed class InspectorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees another's fixture
    /// or inspector. The field is initialised before the constructor body, which needs its Host.
    /// </summary>
    private readonly WindowFixture _ui = new();
    private readonly InspectorDriver _inspector;

    public InspectorTests() => _inspector = new InspectorDriver(_ui.Host);

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Nothing_is_built_until_F12_and_F12_again_hides_it()
    {
        _ui.Host.StepFrames(10);
        // Asks the overlay itself, because the driver's View throws while nothing has been built.
        Assert.Null(_inspector.Overlay.View);
        Assert.Null(SceneObject.Find("Inspector canvas"));

        _inspector.Open();
        // Held so that the later steps can tell hiding from destroying: closing makes this same
        // object inactive, and opening again must bring it back and not build a second one.
        var canvas = SceneObject.Find("Inspector canvas")!;
        Assert.True(canvas.ActiveInHierarchy);
        Assert.Equal(["Loaders", "Windows", "Scripts", "Network", "Hot update", "Frame"], _inspector.View.TabButtons.Select(b => b.SceneObject.Name));
        Assert.Equal("Loaders", _inspector.Overlay.SelectedTab.Title);

        _inspector.PressF12();
        Assert.False(_inspector.Overlay.IsOpen);
        Assert.False(canvas.ActiveInHierarchy);
        _inspector.Open();
        Assert.Same(canvas, SceneObject.Find("Inspector canvas"));

        // Windows without the game: there is no hot update to show.
        _inspector.ClickTab("Hot update");
        Assert.Equal("no game is running, and the hot update runs with the game", _inspector.Page);
    }

    [Fact]
    public void Loaders_lists_each_loader_with_its_count_state_and_dependencies_and_collects_on_request()
    {
        // The guide window's bundle needs the bundles of its hand animation and mask materials.
        _ui.Stack.OpenWindow("GuideView", null, null);
        // Released after the first frame's timed pass, so it waits for the next one.
        _ui.Host.Step();
        // Released straight after loading, so its count falls to 0 and it moves to the unused
        // loaders.
        AssetBundleLoader.Load("textures/pattern", null, LoaderMode.Sync)!.Release();
        // This loader is not released, so the page lists it with one reference although its load
        // failed.
        AssetFileLoader.Load("ui/no_such_window", null, LoaderMode.Sync, "prefab");
        _inspector.Open();
        var page = _inspector.Page;

        // The expected counts are read from ABManager after the page. That works because no frame
        // runs in between, so nothing can be collected or loaded.
        Assert.StartsWith($"{ABManager.GetLoaderCount()} cached, {ABManager.UnUsesLoaders.Count} unused, 3 atlases; pass every 5.0 s, unused kept 0.0 s\n", page);
        Assert.Contains("\nAssetBundleLoader (", page);
        Assert.Contains("\n  ui/guideview.ab  refs 1  done\n    needs anims/guidehand.ab, materials/guidecircle.ab, materials/guiderect.ab\n", page);
        Assert.Contains("\n  anims/guidehand.ab  refs 1  done\n", page);
        Assert.Contains("\n  uiatlas/atlas_common.ab  refs 1  done\n", page);
        Assert.Contains("\n  ui/no_such_window.ab  refs 1  failed\n", page);
        Assert.EndsWith("\natlases: atlas_city, atlas_common, atlas_icons", page);
        // The next pass comes 5 seconds after the last one, and only the few frames of opening the
        // inspector have gone by. At 60 frames a second, four frames take about 0.07 s and leave
        // 4.9 s, hence a 4 or a 5 before the point.
        Assert.Matches(@"\n  textures/pattern\.ab  refs 0  unused, collected in [45]\.\d s\n", page);

        _inspector.ClickAction("collect now");
        // The button collects at once and does not wait for the timed pass, yet a loader that
        // still has a reference stays.
        Assert.Empty(ABManager.UnUsesLoaders);
        Assert.DoesNotContain("textures/pattern", _inspector.Page);
        Assert.Contains("ui/guideview.ab  refs 1  done", _inspector.Page);
    }

    [Fact]
    public void Reading_the_loaders_changes_nothing()
    {
        // Unused loaders are kept for 1000 seconds, so the timed pass cannot remove the pattern
        // loader. Any difference between the two lists would then come from reading the page.
        ABManager.LoaderDisposeTime = 1000;
        _ui.Stack.OpenWindow("StackA", null, null);
        AssetBundleLoader.Load("textures/pattern", null, LoaderMode.Sync)!.Release();
        _ui.Host.StepFrames(2);
        // ToList copies the state now, before the inspector opens. The tuples compare by value, so
        // a changed count, a changed unused mark or a different order fails the test.
        var before = ABManager.AllLoaders.Select(l => (l.Url, l.RefCount, ABManager.UnUsesLoaders.ContainsKey(l))).ToList();
        _inspector.Open();
        // The inspector opens on the Loaders tab, so each refresh reads the loaders again.
        for (var i = 0; i < 3; i++) _inspector.WaitForRefresh();
        Assert.Equal(before, ABManager.AllLoaders.Select(l => (l.Url, l.RefCount, ABManager.UnUsesLoaders.ContainsKey(l))).ToList());
    }

    [Fact]
    public void Windows_shows_the_stack_with_orders_the_queue_and_the_calls_waiting_for_a_load()
    {
        _ui.Stack.OpenWindow("StackA", null, null);
        _ui.Stack.OpenWindow("StackB", null, null);
        // StackC is the first in the queue and opens at once, while PopX has to wait behind it.
        // The page therefore lists StackC as opened and only PopX as queued.
        _ui.Stack.PushQueue("StackC", null);
        _ui.Stack.PushQueue("PopX", null);
        _inspector.Open();
        _inspector.ClickTab("Windows");
        Assert.Equal("Windows", _inspector.Overlay.SelectedTab.Title);
        Assert.Empty(_inspector.View.ActionButtons);

        var page = _inspector.Page;
        // The orders are taken from the canvases, so the test does not depend on how the stack
        // numbers them.
        var orderA = _ui.Controller("StackA").Canvas!.SortingOrder;
        var orderB = _ui.Controller("StackB").Canvas!.SortingOrder;
        var orderC = _ui.Controller("StackC").Canvas!.SortingOrder;
        Assert.Contains($"  MainUI: StackA ({orderA}, Opened)\n  NormalUI: StackB ({orderB}, Opened), StackC ({orderC}, Opened)\n", page);
        Assert.Contains("queued: PopX\n", page);
        Assert.Matches($@"\n  \[\+\] StackA  Opened  LuaUIController, order {orderA}  Lua table \(\d+ entries\)\n", page);
        Assert.EndsWith("\ndeferred: none", page);

        // Calls for a window still loading wait for the load; the page is read in the same frame, before the load ends.
        _ui.UI.PreLoadUIWindow("Jumper", false, null);
        _ui.UI.CallUI("Jumper", (_, _) => { }, null);
        _ui.UI.CallUI("Jumper", (_, _) => { }, null);
        // Describe is called directly, because reading through the driver would step frames and
        // the load could end.
        var waiting = _inspector.Overlay.SelectedTab.Describe(_ui.Host.Runtime);
        Assert.Contains("  Jumper  loading  -  no Lua table", waiting);
        // Two waiting calls for the same window are shown as one entry with a count, on the last
        // line.
        Assert.Equal("deferred: Jumper ×2", waiting[^1]);
    }

    [Fact]
    public void A_click_opens_a_windows_controller_and_table_and_a_nested_table_one_level_without_running_script_code()
    {
        _ui.Stack.OpenWindow("Outlets", null, null);
        var table = _ui.Controller("Outlets").LuaTable!;
        table["title"] = "hello";
        table["onTap"] = _ui.Lua.DoString("return function() end", "@test.lua")[0];
        // Reading through __index or __pairs would run the scripts' code: the page reads raw entries only.
        table["items"] = _ui.Lua.DoString("""
            local big = {}
            for i = 1, 100 do big[i] = i end
            return setmetatable({ 'a', { x = 1 }, n = 2, big = big }, {
                __index = function() Touched = true end, __pairs = function() Touched = true end })
            """, "=items")[0];
        _inspector.Open();
        _inspector.ClickTab("Windows");
        // Counts with next, which reads raw entries as the page does. Using pairs could run a
        // __pairs handler and give another number.
        var count = (LuaScriptFunction)_ui.Lua.DoString("return function(t) local n = 0 for _ in next, t do n = n + 1 end return n end", "=count")[0]!;
        var entries = Convert.ToInt32(count.Call(table)[0]);
        var order = _ui.Controller("Outlets").Canvas!.SortingOrder;
        Assert.Contains($"\n  [+] Outlets  Opened  LuaUIController, order {order}  Lua table ({entries} entries)\n", _inspector.Page);
        Assert.DoesNotContain("controller: ", _inspector.Page);

        _inspector.ClickLine("  [+] Outlets");
        // Cuts the page from the window's own line on, so window[0] is that line, window[1] the
        // controller and the rest its table.
        var window = _inspector.Page.Split('\n').SkipWhile(l => !l.StartsWith("  [-] Outlets", StringComparison.Ordinal)).ToList();
        Assert.Equal("      controller: LuaUIController, script UI.Outlets.Outlets, shown, opened with 1 argument", window[1]);
        // Entries are indented by six spaces, so the first line with less indentation ends this
        // window's part.
        var own = window.Skip(2).TakeWhile(l => l.StartsWith("      ", StringComparison.Ordinal)).ToList();
        // Its own entries, and the class its metatable is.
        Assert.Equal(entries + 1, own.Count);
        Assert.Equal("      [+] (metatable) = table (7 entries)", own[^1]);
        Assert.Contains("      title = \"hello\"", own);
        Assert.Contains("      onTap = function test.lua:1", own);
        Assert.Contains("      image = Image on 'Child'", own);
        Assert.Contains("      both = SceneObject 'Child'", own);
        // The four entries are 'a' at 1, the nested table at 2, n and big. The metatable is not
        // counted.
        Assert.Contains("      [+] items = table (4 entries)", own);

        _inspector.ClickLine("      [+] items");
        // Tables inside the opened one have no [+] mark, since a line at this depth cannot be
        // opened.
        Assert.Contains("\n      [-] items = table (4 entries)\n          [1] = \"a\"\n          [2] = table (1 entries)\n          big = table (100 entries)\n          n = 2\n", _inspector.Page);
        // Both metamethods would set the global Touched, so nil proves that neither ran while the
        // page was read.
        Assert.Null(_ui.Lua.DoString("return Touched", "=touched")[0]);

        _inspector.ClickLine("      [+] (metatable)");
        Assert.Contains("\n          OnInit = function UI.Outlets.Outlets:7\n", _inspector.Page);
        Assert.Contains("\n          __index = table (7 entries)\n", _inspector.Page);

        // One level only: a table in the opened one is no line to click; the window's line closes it all again.
        _inspector.ClickLine("          big = ");
        // If the click had opened big, its first entry would appear at this indentation.
        Assert.DoesNotContain("          [1] = 1", _inspector.Page);
        _inspector.ClickLine("  [-] Outlets");
        Assert.DoesNotContain("controller: ", _inspector.Page);
        Assert.Contains("\n  [+] Outlets", _inspector.Page);
    }

    [Fact]
    public void The_stacked_window_under_the_pointer_is_outlined_on_the_windows_tab_only()
    {
        _ui.Stack.OpenWindow("StackB", null, null);
        _ui.Stack.OpenWindow("PopX", null, null);
        _inspector.Open();
        var middle = new Vector2(288, 512);
        _inspector.PointAt(middle);
        // The pointer is over both windows, but the Loaders tab is selected, so nothing is
        // outlined.
        Assert.Null(_inspector.View.OutlinedRect);

        _inspector.ClickTab("Windows");
        _inspector.PointAt(middle);
        var outlined = _inspector.View.OutlinedRect;
        Assert.NotNull(outlined);
        Assert.True(outlined.Value.Contains(middle));
        // The pop-up is over the normal window, so its rectangle is the one outlined.
        var pop = _ui.Controller("PopX").rootObject!.RectTransform!;
        // The window's corners are world points seen by the UI camera, while the outline is in
        // screen pixels. The corner is converted first and compared to within half a pixel.
        Assert.Equal(RectTransformUtility.WorldToScreenPoint(_ui.UI.UICamera, pop.GetWorldCorners()[0]).X, outlined.Value.X, 0.5f);
        var edge = SceneObject.Find("outline0")!;
        Assert.True(edge.ActiveInHierarchy);

        // This queued step runs a frame before the pointer move in PointAt, so the mouse is
        // already gone when its position goes off the screen.
        _inspector.Input.Then(i => i.MousePresent = false);
        _inspector.PointAt(middle with { X = -1 });
        Assert.Null(_inspector.View.OutlinedRect);
        Assert.False(edge.ActiveInHierarchy);
    }

    [Fact]
    public void The_wheel_scrolls_the_page_three_lines_a_notch_and_stops_at_its_ends()
    {
        _ui.Stack.OpenWindow("StackA", null, null);
        _inspector.Open();
        _inspector.ClickTab("Windows");
        // The whole page from the top, used as the measure for each scroll position.
        var lines = _inspector.Page.Split('\n');
        _inspector.Input.Then(i => i.Scroll(new Vector2(0, -1)));
        // The scroll was only queued; PointAt runs the frames that apply it. One notch down hides
        // the first three lines.
        _inspector.PointAt(new Vector2(288, 512));
        Assert.Equal(string.Join('\n', lines.Skip(3)), _inspector.Page);
        // Five notches up would be fifteen lines, but only three are hidden, so the page stops at
        // its top.
        _inspector.Input.Then(i => i.Scroll(new Vector2(0, 5)));
        _inspector.PointAt(new Vector2(288, 512));
        Assert.Equal(string.Join('\n', lines), _inspector.Page);
        // Twenty notches down ask for sixty lines. The page stops while its last line is still
        // shown and does not run empty.
        _inspector.Input.Then(i => i.Scroll(new Vector2(0, -20)));
        _inspector.PointAt(new Vector2(288, 512));
        Assert.Equal(lines[^1], _inspector.Page);
    }

    [Fact]
    public void A_click_on_the_overlay_does_not_reach_the_window_under_it()
    {
        _ui.Stack.OpenWindow("StackB", null, null);
        _inspector.Open();
        // The hits are ordered from the top down, so the backdrop in first place takes the pointer
        // before the window beneath.
        var hits = Halyard.Host.UI.Events.EventSystem.Current!.RaycastAll(new Vector2(288, 512));
        Assert.Equal("backdrop", hits[0].GameObject!.Name);
    }

    [Fact]
    public void Frame_graphs_the_frame_times_since_it_was_shown_and_reads_the_draw_list_atlas_and_watch()
    {
        _ui.Stack.OpenWindow("StackA", null, null);
        _inspector.Open();
        _inspector.ClickTab("Frame");
        // The tab starts sampling when it is shown, so the frames before that leave no bars.
        Assert.Empty(_inspector.View.GraphBars);

        _ui.Host.StepFrames(20);
        // One frame of 50 ms among the regular ones, which gives the "50.00 ms at most" checked
        // below.
        _ui.Host.Step(0.05f);
        _inspector.WaitForRefresh();
        var bars = _inspector.View.GraphBars.ToList();
        var frames = bars.Count;
        // The 20 regular frames and the slow one make at least 21 bars. The frames run while
        // waiting for the refresh add more, up to the number the tab keeps.
        Assert.InRange(frames, 21, FrameTab.SampledFrames);
        // A 60-per-second frame is half the graph's height; the slow one is clipped at its top.
        Assert.Equal(80, bars[0], 0.5f);
        Assert.Contains(160f, bars);
        var page = _inspector.Page;
        Assert.StartsWith($"frame time over {frames} frames: ", page);
        Assert.Contains("50.00 ms at most", page);
        Assert.Matches(@"\nmanaged allocations: [\d,]+ B last frame, [\d,]+ B a frame on average\n", page);
        // The page is read in the frame's update, from the frame drawn before it.
        Assert.Matches(@"\nlast frame: [1-9]\d* draw items in [1-9]\d* batches, [1-9]\d* passes", page);
        Assert.Matches(@"\nglyph atlas \(built-in font\): 1 page \d+×\d+, [1-9]\d* glyphs", page);
        Assert.EndsWith("\nmain-thread watch: off", page);

        // Away and back: the graph starts again instead of counting the time away as one frame.
        _inspector.ClickTab("Loaders");
        Assert.Empty(_inspector.View.GraphBars);
        _ui.Host.StepSeconds(2);
        _inspector.ClickTab("Frame");
        _ui.Host.StepFrames(3);
        _inspector.WaitForRefresh();
        // Two seconds counted as a single frame would be cut to the full height, so a bar of 160
        // would betray it.
        Assert.DoesNotContain(160f, _inspector.View.GraphBars);
    }

    [Fact]
    public void Scripts_evaluates_a_typed_expression_in_the_running_runtime()
    {
        _inspector.Open();
        _inspector.ClickTab("Scripts");
        // "1+2*3" on the keys: the plus and the star are shifted.
        _inspector.Type(KeyCode.Alpha1, (KeyCode.Equals, true), KeyCode.Alpha2, (KeyCode.Alpha8, true), KeyCode.Alpha3);
        // The underscore is the cursor after the typed text. Nothing is evaluated before Return.
        Assert.Contains("\n> 1+2*3_\n", _inspector.Page);
        // Backspace takes away the 3 and the 4 replaces it, so Return evaluates 1+2*4 and prints
        // 9. The box is then empty and the finished entry stands below it.
        _inspector.Type(KeyCode.Backspace, KeyCode.Alpha4, KeyCode.Return);
        Assert.Contains("\n> _\n> 1+2*4\n< 9\n", _inspector.Page);
        // A table with a quoted text, on the bracket and quote keys.
        _inspector.Type((KeyCode.LeftBracket, true), KeyCode.Quote, KeyCode.A, KeyCode.Quote, (KeyCode.RightBracket, true), KeyCode.Return);
        Assert.Contains("\n> _\n> {'a'}\n< [\"a\"]\n", _inspector.Page);
    }

    /// <summary>
    /// The cases cover a table, several values with a nil among them, a statement without a result,
    /// an error while running and an error while compiling. Only the running error is expected with
    /// a traceback.
    /// </summary>
    [Theory]
    [InlineData("{ castle = { 2, 3 } }", "< {\"castle\":[2,3]}")]
    [InlineData("'a', nil, true, 2.5", "< a, nil, true, 2.5")]
    [InlineData("inspected = 5", "< (nothing)")]
    [InlineData("nosuch.field", "< error: inspector:1: attempt to index a nil value (global 'nosuch')\nstack traceback:")]
    [InlineData("1 +", "< error: inspector:1: unexpected symbol near <eof>")]
    public void Scripts_prints_values_tables_as_json_and_errors_with_their_traceback(string code, string printed)
    {
        _inspector.Open();
        _inspector.ClickTab("Scripts");
        // Sets the line directly, since these cases test the evaluation and not the keyboard.
        ScriptsTab().Line = code;
        _inspector.ClickAction("evaluate");
        // The text is compared without a closing newline, so the rest of a traceback may follow
        // the expected start.
        Assert.Contains($"\n> {code}\n{printed}", _inspector.Page);
    }

    [Fact]
    public void Scripts_keeps_the_last_script_errors_with_tracebacks_and_switches_the_import_cache()
    {
        _inspector.Open();
        // The window's init raises an error while another tab is selected, so the Scripts tab must
        // have it in its list when it is opened later.
        _ui.Stack.OpenWindow("FailsInit", null, null);
        _inspector.ClickTab("Scripts");
        Assert.Matches(@"\nlast script errors \(1\):\n[^\n]*init broke[^$]*stack traceback:", _inspector.Page);
        Assert.Contains("cache mode off", _inspector.Page);

        _inspector.ClickAction("cache mode");
        Assert.True(LuaModule.CacheMode);
        Assert.Contains("cache mode on", _inspector.Page);
        // Stored in a Lua global, because a local would be gone by the next evaluation.
        Evaluate("first = import('UI.StackA.StackA')");
        // Lua compares tables by identity, so true means that the cache returned the same table
        // and the script was not run again.
        Evaluate("first == import('UI.StackA.StackA')");
        Assert.Contains("\n< true\n", _inspector.Page);
        _inspector.ClickAction("reload scripts");
        // After the reload import builds a new table, so the comparison is false although cache
        // mode was switched on.
        Evaluate("first == import('UI.StackA.StackA')");
        Assert.StartsWith("runtime: ", _inspector.Page);
        Assert.Contains("\n> first == import('UI.StackA.StackA')\n< false\n", _inspector.Page);
    }

    /// <summary>
    /// Works only while the Scripts tab is selected, because the driver looks for the button among
    /// those now shown and Single throws if it is missing.
    /// </summary>
    private void Evaluate(string code)
    {
        ScriptsTab().Line = code;
        _inspector.ClickAction("evaluate");
    }

    private ScriptsTab ScriptsTab() => _inspector.Overlay.Tabs.OfType<ScriptsTab>().Single();
}

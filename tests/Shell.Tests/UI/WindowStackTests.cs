/*
 * Drives the window stack directly from C# and checks it against the UI module beneath it, since a
 * window can be open in one and unlisted in the other. Tests open, close, pop, queue or hide
 * windows through _ui.Stack, then compare its ordered list with _ui.UI and with the calls the
 * fixture recorded. Slides, pop-ups and check actions advance only when a test steps the host, so
 * the seconds and frames stepped are part of what is tested. The fixture is built anew for each
 * test.
 */
using System.Collections;
using System.Numerics;
using Halyard.Host;
using Halyard.Host.Logging;
using Vantor.UI;

namespace Halyard.Shell.Tests.UI;

/// <summary>The window stack: sorting orders by panel type, slides and pop-ups in simulated time, pop-to, the queue and check actions.</summary>
public sealed class WindowStackTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Reads the order from the window's own canvas, so it shows what sorting applied and not what
    /// the stack has listed. The window must be loaded and have a canvas.
    /// </summary>
    private int Order(string name) => _ui.Controller(name).Canvas!.SortingOrder;

    [Fact]
    public void Panel_types_stack_in_bands_and_later_windows_over_earlier_ones()
    {
        _ui.Stack.OpenWindow("StackB", null, null);
        _ui.Stack.OpenWindow("StackA", null, null);
        _ui.Stack.OpenWindow("BattleView", null, null);
        _ui.Stack.OpenWindow("StackC", "data", null);
        // StackA is opened second yet lies lowest, so its place comes from its panel type and not
        // from the time it was opened. StackC lies 13 above BattleView, 12 to 25, where StackB to
        // BattleView is a step of 3.
        Assert.Equal((3, 9, 12, 25), (Order("StackA"), Order("StackB"), Order("BattleView"), Order("StackC")));
        Assert.Contains("StackC.OnOpen(data)", _ui.Calls());

        // Opening a listed window moves it to the end instead of listing it twice. The orders are
        // then dealt out again: BattleView drops from 12 to 9, StackC follows 13 above it at 22,
        // and StackB takes 25.
        _ui.Stack.OpenWindow("StackB", null, null);
        Assert.Equal(["StackA", "BattleView", "StackC", "StackB"], _ui.Stack.GetAllOpenedWindow());
        Assert.Equal(["BattleView", "StackC", "StackB"], _ui.Stack.GetNormalAllOpenedWindow());
        Assert.Equal((9, 22, 25), (Order("BattleView"), Order("StackC"), Order("StackB")));
    }

    [Fact]
    public void The_loaded_callback_runs_before_OnOpen_and_a_stack_close_removes_the_window()
    {
        // Starts false, so the test also fails if the loaded callback never runs.
        var seenBeforeOpen = false;
        _ui.Stack.OpenWindow("StackB", null, record => seenBeforeOpen = !_ui.Calls().Any(c => c.Contains("OnOpen", StringComparison.Ordinal)));
        Assert.True(seenBeforeOpen);
        _ui.Stack.CloseWindow("StackB");
        Assert.Empty(_ui.Stack.GetAllOpenedWindow());
        Assert.Equal(ViewState.Closed, _ui.Stack.GetViewState("StackB"));

        // A window the module has loaded but the stack never opened is closed as far as the stack knows.
        _ui.UI.OpenWindow("StackC", null, null);
        Assert.Equal(ViewState.Closed, _ui.Stack.GetViewState("StackC"));
        Assert.Null(_ui.Stack.GetOpenedWindow("StackC"));
    }

    [Fact]
    public void A_sliding_window_moves_in_over_half_a_second_and_leaves_its_list_when_it_has_slid_out()
    {
        _ui.Stack.OpenWindow("Slider", null, null);
        var layer = _ui.UI.GetWindow("Slider")!.NormalUIAsset!.ReferenceLayer!;
        // The layer is placed at its start offset during OpenWindow, before a frame has passed.
        Assert.Equal(new Vector2(0, -1024), layer.AnchoredPosition);
        _ui.Host.StepSeconds(0.25);
        // Halfway through the time the layer has covered at most 124 of its 1024 units, where an
        // even speed would have it at -512: the slide in starts slowly.
        Assert.InRange(layer.AnchoredPosition.Y, -1024, -900);
        _ui.Host.StepSeconds(0.3);
        Assert.Equal(0, layer.AnchoredPosition.Y);

        _ui.Stack.CloseWindow("Slider");
        _ui.Host.StepSeconds(0.25);
        // Closing only starts the slide out. Until it ends the window stays listed and open, so
        // code that reads the list straight after CloseWindow still finds it.
        Assert.Equal(["Slider"], _ui.Stack.GetAllOpenedWindow());
        Assert.True(_ui.UI.IsOpen("Slider"));
        // The same range as on the way in, but now it means most of the way is done: the slide out
        // is fast at first.
        Assert.InRange(layer.AnchoredPosition.Y, -1024, -900);
        _ui.Host.StepSeconds(0.3);
        Assert.Empty(_ui.Stack.GetAllOpenedWindow());
        Assert.False(_ui.UI.IsOpen("Slider"));
        Assert.Equal(-1024, layer.AnchoredPosition.Y);
    }

    [Fact]
    public void A_sliding_window_closed_during_its_slide_in_slides_out_from_where_it_stood()
    {
        _ui.Stack.OpenWindow("Slider", null, null);
        // Stops the slide in after 0.1 of its 0.5 seconds. The 0.6 seconds after the close are
        // enough for a whole slide out.
        _ui.Host.StepSeconds(0.1);
        _ui.Stack.CloseWindow("Slider");
        _ui.Host.StepSeconds(0.6);
        Assert.Empty(_ui.Stack.GetAllOpenedWindow());
        Assert.False(_ui.UI.IsOpen("Slider"));
        Assert.Empty(_ui.Errors);
    }

    [Fact]
    public void A_sliding_window_opened_again_while_it_slides_out_stays_open_and_listed_once()
    {
        _ui.Stack.OpenWindow("Slider", null, null);
        _ui.Host.StepSeconds(0.6);
        _ui.Stack.CloseWindow("Slider");
        _ui.Host.StepSeconds(0.1);
        _ui.Stack.OpenWindow("Slider", null, null);
        // One second outlasts both slides, so a completion left over from the cancelled close
        // would have removed the window by now.
        _ui.Host.StepSeconds(1);
        Assert.Equal(["Slider"], _ui.Stack.GetAllOpenedWindow());
        Assert.True(_ui.UI.IsOpen("Slider"));
        Assert.Equal(0, _ui.UI.GetWindow("Slider")!.NormalUIAsset!.ReferenceLayer!.AnchoredPosition.Y);
    }

    [Fact]
    public void A_sliding_window_destroyed_while_it_slides_out_leaves_the_stack()
    {
        _ui.Stack.OpenWindow("StackB", null, null);
        _ui.Stack.OpenWindow("Slider", null, null);
        _ui.Host.StepSeconds(0.6);
        _ui.Stack.DestroyWindow("Slider", destroyImmediate: true);
        // Runs past the length of a slide, so that anything still moving the destroyed window
        // would act, and log its error, before the checks.
        _ui.Host.StepSeconds(1);
        Assert.Equal(["StackB"], _ui.Stack.GetAllOpenedWindow());
        Assert.Equal(ViewState.Closed, _ui.Stack.GetViewState("Slider"));
        // Sorting again after the destroy shows that the stack no longer trips over the destroyed
        // window.
        _ui.Stack.SortViewOrder();
        Assert.Empty(_ui.Errors);
    }

    [Fact]
    public void A_window_whose_OnOpen_fails_stays_hidden_and_off_the_stack_so_back_closes_the_shown_one()
    {
        _ui.Stack.OpenWindow("StackB", null, null);
        _ui.Stack.OpenWindow("FailsOpen", null, null);
        Assert.False(_ui.UI.IsOpen("FailsOpen"));
        Assert.Equal(["StackB"], _ui.Stack.GetAllOpenedWindow());
        Assert.Equal(ViewState.Closed, _ui.Stack.GetViewState("FailsOpen"));

        // Acts on the topmost listed window. Had FailsOpen stayed on the stack, this would have
        // gone to it and left StackB open.
        _ui.Stack.PopNormalUI();
        Assert.False(_ui.UI.IsOpen("StackB"));
    }

    [Fact]
    public void A_window_popped_up_from_a_point_grows_there_and_a_second_pop_up_is_listed_twice()
    {
        _ui.Stack.JumpOut(new Vector2(40, 60), 0, "Jumper", 5);
        var panel = (RectTransform)_ui.UI.GetWindow("Jumper")!.NormalUIAsset!.JumpPanel!;
        var screen = (RectTransform)_ui.Controller("Jumper").rootObject!.Transform;
        // Only x and y start at zero; z stays 1. OnOpen has already run at this point, so the
        // window is open before it has grown.
        Assert.Equal(new Vector3(0, 0, 1), panel.LocalScale);
        Assert.Contains("Jumper.OnOpen(5)", _ui.Calls());
        _ui.Host.StepSeconds(0.25);
        Assert.Equal(Vector3.One, panel.LocalScale);
        // Grown from a point near the screen's corner, the panel has ended inside the screen.
        Assert.Equal(Vector3.Zero, ScreenFit.InsideOffset(panel, screen));

        // With 1 in place of 0 as the second argument the panel is at full size straight after the
        // call. Unlike OpenWindow, JumpOut adds a second entry for a listed window, and one
        // CloseWindow takes away one entry.
        _ui.Stack.JumpOut(new Vector2(0, 0), 1, "Jumper", 6);
        Assert.Equal(Vector3.One, panel.LocalScale);
        Assert.Equal(["Jumper", "Jumper"], _ui.Stack.GetAllOpenedWindow());
        _ui.Stack.CloseWindow("Jumper");
        Assert.Equal(["Jumper"], _ui.Stack.GetAllOpenedWindow());
    }

    /// <summary>
    /// Four windows are open and StackB is the target. Without it, BattleView and then StackC
    /// close; with it, StackB closes as the third and StackA alone is left.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "BattleView", "StackC" }, new[] { "StackA", "StackB" })]
    [InlineData(true, new[] { "BattleView", "StackC", "StackB" }, new[] { "StackA" })]
    public void Pop_to_closes_the_windows_above_top_first(bool containTheView, string[] closedInOrder, string[] left)
    {
        foreach (var name in new[] { "StackA", "StackB", "StackC", "BattleView" }) _ui.Stack.OpenWindow(name, null, null);
        var closed = new List<string>();
        // A static member of UIModule, assigned and not added to, so this handler replaces one set
        // before. It records the order of closing, which the final list could not show.
        UIModule.OnCloseEvent = c => closed.Add(c.UIName);
        _ui.Stack.PopTo("StackB", containTheView);
        Assert.Equal(closedInOrder, closed);
        Assert.Equal(left, _ui.Stack.GetAllOpenedWindow());
    }

    [Fact]
    public void Pop_to_below_a_sliding_window_ends_and_the_slide_finishes_its_close()
    {
        _ui.Stack.OpenWindow("StackB", null, null);
        _ui.Stack.OpenWindow("Slider", null, null);
        _ui.Stack.OpenWindow("StackC", null, null);
        // PopTo has to return while Slider is still listed, because Slider leaves only when its
        // slide ends. Waiting inside PopTo for the list to shrink would never finish, as no frame
        // passes there.
        _ui.Stack.PopTo("StackB", false);
        Assert.Equal(["StackB", "Slider"], _ui.Stack.GetAllOpenedWindow());
        _ui.Host.StepSeconds(0.6);
        Assert.Equal(["StackB"], _ui.Stack.GetAllOpenedWindow());
        Assert.False(_ui.UI.IsOpen("Slider"));
    }

    [Fact]
    public void Pop_to_a_window_not_in_the_stack_raises_and_closes_nothing()
    {
        _ui.Stack.OpenWindow("StackB", null, null);
        // The target is looked for before anything is closed, so StackB survives the failed call.
        // The message says that window StackC is not open.
        var e = Assert.Throws<InvalidOperationException>(() => _ui.Stack.PopTo("StackC", true));
        Assert.Equal("界面StackC没有打开", e.Message);
        Assert.True(_ui.UI.IsOpen("StackB"));
    }

    [Fact]
    public void Queued_windows_show_one_after_another_as_each_is_closed()
    {
        // With nothing queued before it, StackB opens at once. StackC waits without even being
        // loaded.
        _ui.Stack.PushQueue("StackB", "first");
        _ui.Stack.PushQueue("StackC", "second");
        Assert.True(_ui.UI.IsOpen("StackB"));
        Assert.False(_ui.UI.IsLoad("StackC"));
        // Raises the controller's close callback by hand, without CloseWindow, to show that this
        // callback is what moves the queue on. It is cleared afterwards, so a later close of
        // StackB cannot advance the queue again.
        _ui.Controller("StackB").OnCloseEvent!();
        Assert.True(_ui.UI.IsOpen("StackC"));
        Assert.Contains("StackC.OnOpen(second)", _ui.Calls());
        Assert.Null(_ui.Controller("StackB").OnCloseEvent);
    }

    [Fact]
    public void Hide_and_show_keep_the_window_listed_and_special_only_touches_the_first_child()
    {
        _ui.Stack.OpenWindow("StackB", null, null);
        var controller = _ui.Controller("StackB");
        var first = controller.transform!.GetChild(0).SceneObject;
        // With true only the first child is switched off and the view state stays Opened. With
        // false, below, the root itself is switched off and the state becomes Hide. Show has to be
        // given the same flag as hide to undo it.
        _ui.Stack.HideWindow("StackB", true);
        Assert.False(first.ActiveSelf);
        Assert.Equal(ViewState.Opened, controller.ViewState);
        _ui.Stack.ShowWindow("StackB", true);
        Assert.True(first.ActiveSelf);
        _ui.Stack.HideWindow("StackB", false);
        Assert.Equal((false, ViewState.Hide), (controller.rootObject!.ActiveSelf, controller.ViewState));
        _ui.Stack.ShowWindow("StackB", false);
        Assert.Equal((true, ViewState.Opened), (controller.rootObject!.ActiveSelf, controller.ViewState));
        // StackC was never opened, so showing it opens it.
        _ui.Stack.ShowWindow("StackC", false);
        Assert.True(_ui.UI.IsOpen("StackC"));
    }

    [Fact]
    public void Reopening_repeats_each_windows_last_open_and_pop_all_empties_the_stack()
    {
        _ui.Stack.OpenWindow("StackB", "b", null);
        _ui.Stack.OpenWindow("StackA", "a", null);
        _ui.Stack.ReopenAllWindows();
        // Skip(2) drops the two opens made above. The reopening follows the stack's order, StackA
        // first, and not the order of the calls, and each window gets its own last data again.
        Assert.Equal(["StackA.OnOpen(a)", "StackB.OnOpen(b)"], _ui.Calls().Where(c => c.Contains("OnOpen", StringComparison.Ordinal)).Skip(2));
        _ui.Stack.PopAll();
        Assert.Empty(_ui.Stack.GetAllOpenedWindow());
        Assert.False(_ui.UI.IsOpen("StackA"));
    }

    [Fact]
    public void A_check_action_that_clears_another_restarts_the_pass_in_the_same_frame()
    {
        var runs = new List<string>();
        _ui.Stack.SetCheckFunc("first", () => runs.Add("first"));
        // The first run of this action removes "third" before its turn, so the pass starts over
        // and the frame records first, second, first, second. In the second round there is nothing
        // left to remove, so the pass ends. The next frame needs one round only.
        _ui.Stack.SetCheckFunc("second", () =>
        {
            runs.Add("second");
            _ui.Stack.ClearCheckFunc("third");
        });
        _ui.Stack.SetCheckFunc("third", () => runs.Add("third"));
        _ui.Host.Step();
        Assert.Equal(["first", "second", "first", "second"], runs);
        runs.Clear();
        _ui.Host.Step();
        Assert.Equal(["first", "second"], runs);
        // Setting a name that is already taken replaces its action, so "first" runs once and not
        // twice.
        _ui.Stack.SetCheckFunc("first", () => runs.Add("replaced"));
        _ui.Stack.ClearCheckFunc("second");
        runs.Clear();
        _ui.Host.Step();
        Assert.Equal(["replaced"], runs);
        _ui.Stack.ClearAllCheckFunc();
        runs.Clear();
        _ui.Host.Step();
        Assert.Empty(runs);
    }

    [Fact]
    public void A_check_action_that_adds_forever_ends_the_frame_s_pass_with_an_error()
    {
        var n = 0;
        // Each run registers a new name, more0, more1 and so on, so no pass would ever end
        // unchanged. That Step returns at all shows the manager gives up after a limit and logs
        // the error.
        _ui.Stack.SetCheckFunc("grow", () => _ui.Stack.SetCheckFunc("more" + n++, () => { }));
        _ui.Host.Step();
        Assert.True(_ui.Logged(LogType.Error, "NormalUIManager: the check actions keep adding or removing actions"));
    }

    [Fact]
    public void Reset_destroys_every_window_and_restarts_the_game()
    {
        _ui.Stack.OpenWindow("StackB", null, null);
        var game = new SceneObject("Game").AddComponent<TestGame>();
        _ui.Stack.ResetGame();
        Assert.Equal(1, game.Resets);
        Assert.Empty(_ui.Stack.GetAllOpenedWindow());
        // The module's own table is empty too, so the window was destroyed and not merely closed.
        Assert.Empty(_ui.UI.UIWindows);
    }

    [Fact]
    public void A_destroyed_manager_is_replaced_by_a_fresh_one_with_empty_stacks()
    {
        _ui.Stack.OpenWindow("StackB", null, null);
        var first = _ui.Stack;
        first.SceneObject.DestroyImmediate();
        // _ui.Stack finds the manager anew on each read, so a reference kept across a destroy,
        // like first, goes stale.
        Assert.NotSame(first, _ui.Stack);
        Assert.Empty(_ui.Stack.GetAllOpenedWindow());
    }

    [Fact]
    public void A_window_without_settings_opens_but_is_not_stacked()
    {
        _ui.Stack.OpenWindow("Plain", null, null);
        // The module opens the window regardless. The stack needs the settings on the root to
        // place it, so it logs an error and leaves it off its list.
        Assert.True(_ui.UI.IsOpen("Plain"));
        Assert.Empty(_ui.Stack.GetAllOpenedWindow());
        Assert.True(_ui.Logged(LogType.Error, "NormalUIManager: Plain has no NormalUISetting on its root"));
    }

    /// <summary>
    /// Stands in the scene as the game that ResetGame should find. Its start-up coroutines end at
    /// once, and it only counts the resets.
    /// </summary>
    private sealed class TestGame : HalyardGame
    {
        public int Resets;

        public override IEnumerator OnBeforeInit() { yield break; }
        public override IEnumerator OnGameStart() { yield break; }
        public override void ResetGame() => Resets++;
    }
}

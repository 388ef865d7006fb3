/*
 * Drives UIModule directly, mostly with the generated test windows, and checks the record it keeps
 * of each window, the state of the controller, the scene objects and the calls that reach the Lua
 * script. The recorder scripts note their calls in order, and _ui.Calls() returns them for
 * comparison. A close passes through the script's BeforeClose, which finishes it by calling next;
 * setting HoldClose keeps next in Held, so a test can run it late. Each test has a fresh
 * WindowFixture, so calls and logged lines do not carry over.
 */
using Halyard.Host;
using Halyard.Host.Logging;
using Halyard.Host.Rendering;
using Halyard.Host.UI;
using Halyard.Host.UI.Events;
using Vantor.UI;

namespace Halyard.Shell.Tests.UI;

/// <summary>Windows loaded from their bundles and driven through their Lua tables by the UI module.</summary>
public sealed class UIModuleLifecycleTests : IDisposable
{
    private readonly WindowFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void The_module_builds_the_UI_root_its_cameras_and_the_event_system()
    {
        var root = _ui.UI.UIRoot;
        Assert.Equal("UIRoot", root.Name);
        Assert.True(root.KeepAcrossSceneChanges);
        var manager = root.Transform.Find("NormalUIManager")!;
        // The names are compared in sibling order, so a new layer or a changed order has to be
        // reflected here.
        Assert.Equal(["MapUI", "MainUI", "NormalUI", "HeadInfoUI", "FillLayer", "PopUI"], manager.Children.Select(c => c.SceneObject.Name));
        var camera = _ui.UI.UICamera;
        Assert.Equal(("UICamera", 32, true, 1f, 1f, 1000f, 1f), (camera.SceneObject.Name, camera.CullingMask, camera.Orthographic, camera.OrthographicSize,
            camera.NearClipPlane, camera.FarClipPlane, camera.Depth));
        Assert.Equal(new Color(0, 0, 0, 1), camera.BackgroundColor);
        var ground = root.Transform.Find("GroundCamera")!.SceneObject.GetComponent<Camera>()!;
        // The ground camera draws a single layer, 256 = 1 << 8, which the UICamera's mask of 32
        // leaves out.
        Assert.Equal(256, ground.CullingMask);
        // The sample content has "MapGround/WorldMapTexture": the target takes its settings and the screen's size.
        Assert.Equal((576, 1024, 0), (ground.TargetTexture!.Width, ground.TargetTexture.Height, ground.TargetTexture.Depth));
        var events = SceneObject.Find("EventSystem")!.GetComponent<EventSystem>()!;
        Assert.True(events.InputModule.ForceModuleActive);
        Assert.Same(events, _ui.UI.UiBridge.EventSystem);
    }

    [Fact]
    public void A_window_sees_its_calls_in_order_from_first_load_to_destruction()
    {
        var state = _ui.UI.OpenWindow("StackB", null, [7, "x"])!;
        var controller = _ui.Controller("StackB");
        Assert.Equal(ViewState.Opened, controller.ViewState);
        Assert.True(_ui.UI.IsOpen("StackB"));
        Assert.Same(_ui.UI.UIRoot.Transform.Find("NormalUIManager")!.Find("NormalUI"), controller.transform!.Parent);
        Assert.Equal((RenderMode.ScreenSpaceCamera, _ui.UI.UICamera), (controller.Canvas!.RenderMode, controller.Canvas.WorldCamera));

        _ui.UI.CloseWindow("StackB");
        Assert.False(_ui.UI.IsOpen("StackB"));
        Assert.Equal(ViewState.Closed, controller.ViewState);
        // The window is only hidden at this point, so the second opening must add OnOpen to the
        // list below without another "new" or OnInit.
        _ui.UI.OpenWindow("StackB", null, []);
        _ui.UI.CloseWindow("StackB");
        _ui.UI.DestroyWindow("StackB", false);

        // The whole list is compared, so an extra, missing or reordered call fails. The arguments
        // 7 and "x" show as OnOpen(7,x), and the empty array of the second opening as OnOpen().
        Assert.Equal(
        [
            "StackB.new", "StackB.OnInit controller=true setting=true", "StackB.OnOpen(7,x)", "StackB.BeforeClose", "StackB.OnClose",
            "StackB.OnOpen()", "StackB.BeforeClose", "StackB.OnClose", "StackB.OnDestroy",
        ], _ui.Calls());
        Assert.False(_ui.UI.IsLoad("StackB"));
        Assert.Null(controller.rootObject);
        Assert.Null(controller.LuaTable);
        Assert.False(state.IsLoading);
        Assert.Equal(0, _ui.UI.LoadingUICount);
        // The scene is searched after a frame has run, which gives the destruction of the root
        // time to take effect.
        _ui.Host.Step();
        Assert.Null(SceneObject.Find("StackB"));
    }

    [Fact]
    public void The_module_events_fire_after_init_open_and_close()
    {
        var seen = new List<string>();
        // These are static members of UIModule and are assigned rather than added to, so each
        // replaces the handler set before it.
        UIModule.OnInitEvent = c => seen.Add("init " + c.UIName);
        UIModule.OnOpenEvent = c => seen.Add("open " + c.UIName);
        UIModule.OnCloseEvent = c => seen.Add("close " + c.UIName);
        _ui.UI.OpenWindow("StackA", null, null);
        _ui.UI.CloseWindow("StackA");
        Assert.Equal(["init StackA", "open StackA", "close StackA"], seen);
    }

    [Fact]
    public void A_close_that_never_calls_next_leaves_the_window_shown_and_closing()
    {
        // The recorder looks this global up by window name on each BeforeClose, so it must be set
        // before the close. The script then stores next in Held.StackC instead of calling it.
        _ui.Lua.DoString("HoldClose = { StackC = true }");
        _ui.UI.OpenWindow("StackC", null, null);
        _ui.UI.CloseWindow("StackC");
        _ui.Host.StepFrames(3);
        Assert.True(_ui.UI.IsOpen("StackC"));
        Assert.Equal(ViewState.Closing, _ui.Controller("StackC").ViewState);

        // A late next finishes the close, once however often it runs.
        _ui.Lua.DoString("Held.StackC() Held.StackC()");
        // Held.StackC ran twice, yet OnClose is noted once: the second call must do nothing.
        Assert.False(_ui.UI.IsOpen("StackC"));
        Assert.Single(_ui.Calls(), "StackC.OnClose");
    }

    [Fact]
    public void An_open_while_the_close_waits_for_next_keeps_the_window_open_when_next_runs_late()
    {
        _ui.Lua.DoString("HoldClose = { StackC = true }");
        _ui.UI.OpenWindow("StackC", null, null);
        _ui.UI.CloseWindow("StackC");
        // The first close is still pending, so this opening has to cancel it; the next kept in
        // Held now belongs to a close that no longer counts.
        _ui.UI.OpenWindow("StackC", null, null);

        // The shrink-away of the close the open replaced ends now: it must not close the window shown again.
        _ui.Lua.DoString("Held.StackC()");
        Assert.True(_ui.UI.IsOpen("StackC"));
        Assert.Equal(ViewState.Opened, _ui.Controller("StackC").ViewState);
        Assert.DoesNotContain("StackC.OnClose", _ui.Calls());

        // A close asked for after the open still goes through.
        _ui.Lua.DoString("HoldClose = {}");
        // With HoldClose emptied, BeforeClose calls next at once and the close ends within this
        // call. The single OnClose below is therefore this close's own.
        _ui.UI.CloseWindow("StackC");
        Assert.False(_ui.UI.IsOpen("StackC"));
        Assert.Single(_ui.Calls(), "StackC.OnClose");
    }

    [Fact]
    public void Toggle_opens_with_an_empty_entry_then_the_arguments_and_closes_an_open_window()
    {
        _ui.UI.ToggleWindow("StackA", ["a", "b"]);
        var args = _ui.Controller("StackA").LastOnOpenArgs!;
        // The caller's array is not spread out: it arrives whole as the second entry, after a null
        // one. That is why the recorder notes two arguments, nil and userdata, rather than a and
        // b.
        Assert.Equal(2, args.Length);
        Assert.Null(args[0]);
        Assert.Equal(new object[] { "a", "b" }, (object?[])args[1]!);
        Assert.Contains("StackA.OnOpen(nil,userdata)", _ui.Calls());
        _ui.UI.ToggleWindow("StackA", null);
        Assert.False(_ui.UI.IsOpen("StackA"));
    }

    [Fact]
    public void A_hidden_window_is_not_open_but_its_active_root_still_reports_it_opened()
    {
        _ui.UI.OpenWindow("StackA", null, null);
        _ui.UI.CloseWindow("StackA");
        Assert.False(_ui.UI.IsOpen("StackA"));
        Assert.NotNull(_ui.UI.GetOpenedWindow("StackA"));
        // Closing leaves the root active, so ActiveSelf cannot tell whether a window is shown.
        // GetOpenedWindow still returns the closed window; IsOpen is the check that turns false.
        Assert.True(_ui.Controller("StackA").rootObject!.ActiveSelf);
        Assert.Null(_ui.UI.GetOpenedWindow("Unknown"));
        Assert.False(_ui.UI.IsOpen("Unknown"));
    }

    [Fact]
    public void Closing_all_windows_goes_from_the_last_collected_to_the_first()
    {
        foreach (var name in new[] { "StackA", "StackB", "StackC" }) _ui.UI.OpenWindow(name, null, null);
        // PopX stays loaded after its close, so CloseAllWindows has to pass over a window that is
        // not open. The event is hooked up only afterwards, which keeps this first close out of
        // the list.
        _ui.UI.OpenWindow("PopX", null, null);
        _ui.UI.CloseWindow("PopX");
        var closed = new List<string>();
        UIModule.OnCloseEvent = c => closed.Add(c.UIName);
        _ui.UI.CloseAllWindows();
        Assert.Equal(["StackC", "StackB", "StackA"], closed);
    }

    [Fact]
    public void Destroying_twice_and_closing_unknown_or_loading_windows_say_so()
    {
        _ui.UI.OpenWindow("StackA", null, null);
        _ui.UI.DestroyWindow("StackA", true);
        // The second destroy finds no window and must only log a line, not throw.
        _ui.UI.DestroyWindow("StackA", true);
        _ui.UI.CloseWindow("Nothing");
        Assert.True(_ui.Logged(LogType.Log, "StackA has been destroyed"));
        Assert.True(_ui.Logged(LogType.Warning, "[CloseWindow]没有加载的UIWindow: Nothing"));
        // Assigning a negative count is enough to log the error, with no load involved.
        _ui.UI.LoadingUICount = -1;
        Assert.True(_ui.Logged(LogType.Error, "Error ---- LoadingUICount < 0"));
    }

    [Fact]
    public void A_second_load_of_a_registered_window_fails_the_assertion_and_keeps_the_record()
    {
        var state = _ui.UI.OpenWindow("StackA", null, null);
        // The repeated load both logs and throws, but the window from the first load must stay
        // registered and open.
        Assert.Throws<Vantor.AssertFailedException>(() => _ui.UI.LoadWindow("StackA", true, null, null));
        Assert.True(_ui.Logged(LogType.Error, "[LoadWindow]多次重复LoadWindow: StackA"));
        Assert.Same(state, _ui.UI.GetWindow("StackA"));
        Assert.True(_ui.UI.IsOpen("StackA"));
    }

    [Fact]
    public void Typed_forms_drop_two_leading_characters_of_the_class_name_and_call_forms_three()
    {
        // The name comes from the class: UIStackA without its first two characters is StackA.
        // IsOpen drops three, so it needs UI_StackA to reach the same window.
        _ui.UI.OpenWindow<UIStackA>(["t"]);
        Assert.True(_ui.UI.IsOpen("StackA"));
        Assert.True(_ui.UI.IsOpen<UI_StackA>());
        _ui.UI.CloseWindow<UIStackA>();
        Assert.False(_ui.UI.IsOpen("StackA"));
    }

    [Fact]
    public void Open_arguments_are_read_back_typed()
    {
        var controller = new UIController();
        // The values have the types numbers may arrive in: the double 7.0 has to become the int 7,
        // and the long 2 the enum value Closing. Index 9 is past the end and yields the default 0;
        // the last argument decides whether that is also logged as an error.
        object?[] args = [7.0, "x", null, 2L];
        Assert.Equal(7, controller.GetFromArgs<int>(args, 0, true));
        Assert.Equal("x", controller.GetFromArgs<string>(args, 1, true));
        Assert.Null(controller.GetFromArgs<string>(args, 2, true));
        Assert.Equal(ViewState.Closing, controller.GetFromArgs<ViewState>(args, 3, true));
        Assert.Equal(0, controller.GetFromArgs<int>(args, 9, false));
        Assert.Empty(_ui.Errors);
        Assert.Equal(0, controller.GetFromArgs<int>(args, 9, true));
        Assert.Single(_ui.Errors);
    }

    /// <summary>
    /// Only the names of these two classes matter, as type arguments for the typed forms.
    /// </summary>
    private sealed class UIStackA;
    private sealed class UI_StackA;
}

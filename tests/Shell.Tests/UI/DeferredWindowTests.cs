/*
 * Drives the window module through its asynchronous paths: preload, deferred open, deferred
 * callback, dynamic copy and natively built window. A test calls the module on its own
 * WindowFixture, steps the host one frame where a load is pending, then compares module state with
 * the lines from Calls(), which gather over the test in call order. Without the Step a deferred
 * load stays pending, so assertions placed before it check the waiting state and those after it
 * the finished one.
 */
using Halyard.Host;
using Halyard.Host.Logging;
using Vantor.UI;

namespace Halyard.Shell.Tests.UI;

/// <summary>Preloading, calls that wait for a window, dynamic copies and native singleton windows.</summary>
public sealed class DeferredWindowTests : IDisposable
{
    private readonly WindowFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_preloaded_window_is_built_next_frame_hidden_and_gets_its_OnInit_on_first_open()
    {
        var inits = new List<string>();
        // This event fires when the window object is built, before its script exists: after the
        // step it has recorded StackA while Calls() is still empty.
        UIModule.OnInitEvent = c => inits.Add(c.UIName);
        var state = _ui.UI.PreLoadUIWindow("StackA", false, null)!;
        Assert.True(state.IsLoading);
        Assert.Equal(1, _ui.UI.LoadingUICount);
        // A second preload of a name that is still loading hands back the pending state instead of
        // starting another load.
        Assert.Same(state, _ui.UI.PreLoadUIWindow("StackA", false, null));

        _ui.Host.Step();
        Assert.False(state.IsLoading);
        Assert.Equal(0, _ui.UI.LoadingUICount);
        Assert.False(_ui.UI.IsOpen("StackA"));
        Assert.Equal(["StackA"], inits);
        Assert.Empty(_ui.Calls());

        _ui.UI.OpenWindow("StackA", null, ["go"]);
        Assert.Equal(["StackA.new", "StackA.OnInit controller=true setting=true", "StackA.OnOpen(go)"], _ui.Calls());
        _ui.UI.CloseWindow("StackA");
        _ui.UI.OpenWindow("StackA", null, null);
        // Calls() still holds the lines of the first open, so a single OnInit line proves that
        // closing and reopening reuses the initialised window.
        Assert.Single(_ui.Calls(), c => c.StartsWith("StackA.OnInit", StringComparison.Ordinal));
    }

    [Fact]
    public void An_open_during_a_preload_opens_once_with_its_arguments_when_the_load_ends()
    {
        _ui.UI.PreLoadUIWindow("StackB", false, null);
        _ui.UI.OpenWindow("StackB", null, ["late"]);
        // The open is merely remembered while the load runs; the script is not even constructed
        // until the frame that ends the load.
        Assert.Empty(_ui.Calls());
        _ui.Host.Step();
        Assert.Equal(["StackB.new", "StackB.OnInit controller=true setting=true", "StackB.OnOpen(late)"], _ui.Calls());
        Assert.True(_ui.UI.IsOpen("StackB"));
    }

    [Fact]
    public void A_close_during_a_load_cancels_the_deferred_open()
    {
        _ui.UI.PreLoadUIWindow("StackB", false, null);
        _ui.UI.OpenWindow("StackB", null, ["late"]);
        _ui.UI.CloseWindow("StackB");
        Assert.True(_ui.Logged(LogType.Log, "[CloseWindow]IsLoading的StackB"));
        _ui.Host.Step();
        // Closing drops the pending open but not the load, so the window ends up loaded, hidden
        // and without a script instance.
        Assert.True(_ui.UI.IsLoad("StackB"));
        Assert.False(_ui.UI.IsOpen("StackB"));
        Assert.Empty(_ui.Calls());
    }

    [Fact]
    public void A_preload_at_once_runs_OnInit_and_leaves_the_window_hidden()
    {
        // With true the load finishes inside the call, so no Step is needed, and OnInit runs here
        // rather than waiting for the first open.
        var state = _ui.UI.PreLoadUIWindow("StackC", true, null)!;
        Assert.False(state.IsLoading);
        Assert.False(_ui.UI.IsOpen("StackC"));
        Assert.Equal(["StackC.new", "StackC.OnInit controller=true setting=true"], _ui.Calls());
    }

    [Fact]
    public void CallUI_loads_a_window_hidden_and_calls_back_at_once_or_when_a_preload_ends()
    {
        var seen = new List<string>();
        _ui.UI.CallUI("StackA", (c, args) => seen.Add(c.UIName + ":" + string.Join(",", args)), ["a"]);
        Assert.Equal(["StackA:a"], seen);
        Assert.False(_ui.UI.IsOpen("StackA"));
        Assert.Contains("StackA.OnInit controller=true setting=true", _ui.Calls());

        _ui.UI.PreLoadUIWindow("StackB", false, null);
        _ui.UI.CallUI("StackB", (c, _) => seen.Add("first " + c.UIName), null);
        _ui.UI.CallUI("StackB", (c, _) => seen.Add("second " + c.UIName), null);
        // Both StackB callbacks are queued because its preload is unfinished; the count stays at
        // one until the step, which then runs them in the order they were queued.
        Assert.Single(seen);
        _ui.Host.Step();
        Assert.Equal(["StackA:a", "first StackB", "second StackB"], seen);

        // The typed form drops three characters; every window's controller is the Lua one, so a T is none.
        _ui.UI.CallUI<UI_StackA>(c => seen.Add("typed " + (c is null ? "none" : c.UIName)));
        Assert.Equal("typed none", seen[^1]);
        Assert.Throws<Vantor.AssertFailedException>(() => _ui.UI.CallUI("StackA", null!, null));
    }

    [Fact]
    public void CallDynamicUI_never_loads_and_reports_an_unknown_name()
    {
        var called = false;
        _ui.UI.CallDynamicUI("StackA", (_, _) => called = true, null);
        // An unloaded name drops the callback and logs an error, where CallUI would have loaded
        // the window.
        Assert.False(called);
        Assert.False(_ui.UI.IsLoad("StackA"));
        Assert.True(_ui.Logged(LogType.Error, "找不到UIState: StackA"));
    }

    [Fact]
    public void A_dynamic_window_is_a_separate_copy_destroyed_when_closed_and_built_afresh()
    {
        // The first name picks the template and the second is the key the module files the copy
        // under, so UIName stays StackB while lookups and closing use StackB#2.
        var state = _ui.UI.OpenDynamicWindow("StackB", "StackB#2", ["d"])!;
        Assert.False(state.IsStaticUI);
        var copy = state.UIWindow!;
        Assert.Equal("StackB", copy.UIName);
        Assert.Equal("StackB#2", copy.rootObject!.Name);
        Assert.True(copy.Canvas!.Enabled);
        Assert.False(_ui.UI.IsOpen("StackB"));
        Assert.NotSame(_ui.Controller("StackB").rootObject, copy.rootObject);
        // The names that led the copy's arguments to it are not its open arguments.
        Assert.Equal((object?[])["d"], ((LuaUIController)copy).LastOnOpenArgs);

        _ui.UI.CloseWindow("StackB#2");
        Assert.False(_ui.UI.IsLoad("StackB#2"));
        // The module forgets the key during CloseWindow; the scene object is checked after a frame
        // has passed.
        _ui.Host.Step();
        Assert.False(HostObject.IsAlive(copy.rootObject));
        Assert.True(_ui.UI.IsLoad("StackB"));

        var again = _ui.UI.OpenDynamicWindow("StackB", "StackB#2", null)!;
        Assert.NotSame(state, again);
        Assert.True(again.UIWindow!.Canvas!.Enabled);
    }

    [Fact]
    public void A_native_window_is_made_once_from_its_bundle_outside_the_loader_cache()
    {
        var module = _ui.UI;
        // Taken before the window is made, so the equal count afterwards shows that its bundle
        // loader was not left in the cache.
        var cachedLoaders = ABManager.GetLoaderCount();
        var box = module.GetOrCreateUI<NativeBox>()!;
        Assert.True(box.IsGameBaseUI);
        Assert.Equal(1, box.Inits);
        Assert.Equal("StackA", box.UIName);
        Assert.Null(box.rootObject!.Transform.Parent);
        Assert.Same(box, _ui.UI.GetOrCreateUI<NativeBox>());
        Assert.Same(box, _ui.UI.GetExistUI<NativeBox>());
        Assert.Equal(cachedLoaders, ABManager.GetLoaderCount());
        Assert.True(_ui.Logged(LogType.Log, "Unload:ui/stacka.ab"));

        box.DisPlay(true);
        Assert.True(box.Canvas!.Enabled);
        box.DisPlay(false);
        Assert.False(box.Canvas!.Enabled);
        // Destroying the controller also removes it from the module, so a later lookup finds
        // nothing.
        box.OnDestroy();
        Assert.Null(_ui.UI.GetExistUI<NativeBox>());
    }

    /// <summary>
    /// Needed just for its name: without the first three characters, UI_StackA becomes the window
    /// name StackA.
    /// </summary>
    private sealed class UI_StackA : UIController;

    private sealed class NativeBox : UIController
    {
        public int Inits;

        /// <summary>
        /// Has to be set in the constructor, since the module needs the name to find ui/stacka.ab
        /// before OnInit can run.
        /// </summary>
        public NativeBox() => UITemplateName = "StackA";

        public override void OnInit() => Inits++;
    }
}

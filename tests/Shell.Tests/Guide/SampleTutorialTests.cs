using System.Numerics;
using Halyard.Host;
using Halyard.Host.Input;
using Halyard.Host.Logging;
using Halyard.Host.UI;
using Halyard.Host.UI.Events;
using Halyard.Shell.Tests.UI;

namespace Halyard.Shell.Tests.Guide;

/// <summary>
/// The sample's first-start tutorial with its own scripts on the sample package, headless on a 576 x 1024 screen
/// with a fresh data folder, tapped through by the scripted mouse: the castle, the world-map button, the tile
/// beside the player's city, the march button, the map's back button, then the chat button in the city; taps
/// anywhere else are swallowed while a step lets only its target through. The skip button ends it at any step.
/// </summary>
public sealed class SampleTutorialTests : IDisposable
{
    private const int HomeRow = 265;
    private const int HomeColumn = 245;
    private static readonly Vector2 OpenGround = new(150, 144);
    private readonly WindowFixture _ui = new(cacheMode: true);
    private readonly ScriptedInput _input = new();

    public SampleTutorialTests()
    {
        _ui.Host.Runtime.Input.Backend = _input;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        _ui.Stack.OpenWindow("MainCity", null, null);
    }

    public void Dispose() => _ui.Dispose();

    private LuaTable City => _ui.Controller("MainCity").LuaTable!;
    private LuaTable Guide => _ui.Controller("GuideView").LuaTable!;
    private RectGuidanceController RectMask => (RectGuidanceController)Guide["rect"]!;
    private LuaTable Map => _ui.Controller("WorldMap").LuaTable!;
    private string BuildingInfo => ((Text)City["txtBuilding"]!).Content;
    private LoopGridViewItem? TileBesideHome =>
        ((LoopGridView_WorldMap)Map["grid"]!).GetShownItemByRowColumn(HomeRow, HomeColumn + 2);
    private string DoneFile => Path.Combine(_ui.Host.Runtime.Platform.PersistentDataPath, "tutorial-first-start.done");

    private object? Eval(string lua) => _ui.Lua.DoString("return " + lua)[0];

    private void WaitForLog(string text) =>
        _ui.Host.StepUntil(() => _ui.Logged(LogType.Log, text), maxFrames: 120, what: text);

    private static Vector2 Middle(RectTransform rect)
    {
        var corners = rect.GetWorldCorners();
        return RectTransformUtility.WorldToScreenPoint(Vantor.UI.UIModule.Instance.UICamera, (corners[0] + corners[2]) / 2);
    }

    private void Tap(Vector2 at)
    {
        _input.Then(i => { i.MousePosition = at; i.PressMouse(); }).Then(i => i.ReleaseMouse());
        _ui.Host.StepFrames(4);
    }

    [Fact]
    public void A_window_that_changes_shape_takes_the_bubble_with_the_target()
    {
        WaitForLog("Guide: step 'city' points at Castle");
        var castle = ((Button)City["btnCastle"]!).RectTransform;
        var arrow = ((ArrowComponent)Guide["bubble"]!).Arrow!.RectTransform;
        Assert.InRange(Math.Abs(Middle(arrow).X - Middle(castle).X), 0, 12);
        // The engine's periodic events, which the game's engine raises, tell the guide to look again.
        Vantor.AppEngine.New(new SceneObject("engine"), null, []);
        var screen = (Halyard.Host.Rendering.HeadlessRenderBackend)_ui.Host.Runtime.Renderer;
        (screen.ScreenWidth, screen.ScreenHeight) = (1000, 700);
        _ui.Host.StepSeconds(1);
        // The city refitted to the landscape window, and the arrow went after the castle.
        Assert.True(Middle(castle).X > 400, $"the castle stayed at {Middle(castle)}");
        Assert.InRange(Math.Abs(Middle(arrow).X - Middle(castle).X), 0, 12);
    }

    [Fact]
    public void Each_step_lets_only_its_target_through_and_the_last_tap_on_the_chat_button_stores_the_tutorial_as_done()
    {
        WaitForLog("Guide: step 'city' points at Castle");
        Tap(OpenGround);
        Assert.Equal(1L, Eval("import('Guide.Tutorial').current"));
        Tap(Middle(((Button)City["btnCastle"]!).RectTransform));
        Assert.Equal("城堡  Lv.12", BuildingInfo);

        WaitForLog("Guide: step 'map' points at btnWorldMap");
        var worldMapButton = ((Button)City["btnWorldMap"]!).RectTransform;
        Assert.Same(worldMapButton.SceneObject.GetComponent<Image>(), RectMask.Target);
        // The button to tap breathes while the step waits for it.
        _ui.Host.StepSeconds(0.75);
        Assert.InRange(worldMapButton.LocalScale.X, 1.01f, 1.05f);
        Tap(Middle(((Button)City["btnCastle"]!).RectTransform));
        Tap(OpenGround);
        Assert.False(_ui.UI.IsOpen("WorldMap"));
        Assert.Equal(2L, Eval("import('Guide.Tutorial').current"));
        Tap(Middle(worldMapButton));
        Assert.True(_ui.UI.IsOpen("WorldMap"));
        Assert.Equal(1, worldMapButton.LocalScale.X);

        WaitForLog("Guide: step 'tile' points at tile beside home");
        var tile = TileBesideHome!;
        Assert.Same(tile.SceneObject.GetComponent<Image>(), RectMask.Target);
        Assert.True(_ui.Controller("GuideView").Canvas!.SortingOrder > _ui.Controller("WorldMap").Canvas!.SortingOrder,
            "the tutorial draws over the map");
        // The first tap anywhere goes to the tile, which the map then holds as the march's target.
        Tap(OpenGround);
        Assert.Equal(HomeColumn + 2L, Eval("import('Guide.Tutorial').windows.WorldMap.selected.column"));

        WaitForLog("Guide: step 'march' points at btnMarch");
        Tap(Middle(((Button)Map["btnBack"]!).RectTransform));
        Assert.True(_ui.UI.IsOpen("WorldMap"));
        Tap(Middle(((Button)Map["btnMarch"]!).RectTransform));
        Assert.True(_ui.Logged(LogType.Log, $"Game: world map march to ({HomeRow}, {HomeColumn + 2})"));

        WaitForLog("Guide: step 'back' points at btnBack");
        Tap(Middle(((Button)Map["btnBack"]!).RectTransform));
        // The map fades out before it closes.
        _ui.Host.StepSeconds(0.5);
        Assert.False(_ui.UI.IsOpen("WorldMap"));

        WaitForLog("Guide: step 'chat' points at btnChat");
        Assert.False(File.Exists(DoneFile));
        Tap(Middle(((Button)City["btnChat"]!).RectTransform));
        Assert.True(_ui.Logged(LogType.Log, "Guide: tutorial finished"));
        Assert.False(_ui.UI.IsOpen("GuideView"));
        Assert.True(_ui.UI.IsOpen("ChatView"));
        Assert.True(File.Exists(DoneFile));
        Assert.Empty(_ui.Errors);
    }

    [Fact]
    public void The_skip_button_ends_the_tutorial_at_any_step_and_it_stays_done()
    {
        WaitForLog("Guide: step 'city' points at Castle");
        var skip = ((Button)Guide["btnSkip"]!).RectTransform;
        Assert.Equal("跳过引导", ((Text)Guide["txtSkip"]!).Content);
        Tap(Middle(skip));
        Assert.True(_ui.Logged(LogType.Log, "Guide: tutorial skipped at step 1 'city'"));
        Assert.False(_ui.UI.IsOpen("GuideView"));
        Assert.True(File.Exists(DoneFile));
        // The city takes taps again, and a later start would not show the tutorial.
        Tap(Middle(((Button)City["btnCastle"]!).RectTransform));
        Assert.Equal("城堡  Lv.12", BuildingInfo);
        Assert.Equal(true, Eval("import('Guide.Tutorial').IsDone()"));
        Assert.Empty(_ui.Errors);
    }

    [Fact]
    public void A_step_on_a_window_not_open_yet_waits_with_the_screen_usable_and_goes_on_when_the_window_opens()
    {
        WaitForLog("Guide: step 'city' points at Castle");
        _ui.Lua.DoString("import('Guide.Tutorial').Show(3)");
        Assert.True(_ui.Logged(LogType.Log, "Guide: step 'tile' waits for WorldMap"));
        _ui.Host.StepFrames(5);
        Assert.False(RectMask.SceneObject.ActiveSelf);
        Assert.False(((CircleGuidanceController)Guide["circle"]!).SceneObject.ActiveSelf);
        Tap(Middle(((Button)City["btnCastle"]!).RectTransform));
        Assert.Equal("城堡  Lv.12", BuildingInfo);

        Tap(Middle(((Button)City["btnWorldMap"]!).RectTransform));
        WaitForLog("Guide: step 'tile' points at tile beside home");
        Assert.True(RectMask.SceneObject.ActiveSelf);
        Assert.Same(TileBesideHome!.SceneObject.GetComponent<Image>(), RectMask.Target);
        Assert.Empty(_ui.Errors);
    }
}

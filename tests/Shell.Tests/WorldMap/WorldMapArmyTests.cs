/*
 * Opens the WorldMap window through a WindowFixture, acts on it by queued mouse input or by
 * invoking its buttons, and checks the objects its Lua table exposes and the draw list of the last
 * frame. The constructor installs the scripted input and an EventSystem, opens the window and
 * steps one frame, so a test body starts on a map that is already drawn. Queued input and drawing
 * take effect as frames are stepped, so a test steps before it reads their results. Positions pass
 * through three spaces: content units from CellCentre, screen points from OnScreen, and drawn
 * vertices, which Flip brings back to screen points.
 */
using System.Numerics;
using Halyard.Host;
using Halyard.Host.Assets;
using Halyard.Host.Input;
using Halyard.Host.Rendering;
using Halyard.Host.UI;
using Halyard.Host.UI.Events;
using Halyard.Shell.Tests.UI;

namespace Halyard.Shell.Tests.WorldMap;

/// <summary>
/// What happens on the sample world map, with its own scripts on the sample package, headless on a 576 x 1024
/// screen and driven by a scripted mouse: a march sent to a tapped tile, the fog it clears, the rebels, the land
/// plots round home and the troops dragged onto a tile.
/// </summary>
public sealed class WorldMapArmyTests : IDisposable
{
    /// <summary>
    /// The home cell of the sample map. Expected cells, positions and fog texels are worked out
    /// from it, so it has to agree with the sample's own data.
    /// </summary>
    private const int HomeRow = 265;
    private const int HomeColumn = 245;
    private readonly WindowFixture _ui = new(cacheMode: true);
    private readonly ScriptedInput _input = new();

    public WorldMapArmyTests()
    {
        _ui.Host.Runtime.Input.Backend = _input;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        _ui.Stack.OpenWindow("WorldMap", null, null);
        Step();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Looked up on each access, so after the window is closed and opened again the properties
    /// below read the controller now in place.
    /// </summary>
    private LuaTable Window => _ui.Controller("WorldMap").LuaTable!;
    private LoopGridView_WorldMap Grid => (LoopGridView_WorldMap)Window["grid"]!;
    private RectTransform Content => (RectTransform)Window["content"]!;
    private string Info => ((Text)Window["txtInfo"]!).Content;
    private Camera UICamera => Vantor.UI.UIModule.Instance.UICamera;
    private DrawList Frame => ((HeadlessRenderBackend)_ui.Host.Runtime.Renderer).LastFrame;
    private Texture2D FogTexture => (Texture2D)((Image)Window["fogImage"]!).Material!.MainTexture!;
    private int WindowOrder => _ui.Controller("WorldMap").Canvas!.SortingOrder;

    private void Step(int frames = 1) => _ui.Host.StepFrames(frames);

    /// <summary>The middle of a cell in content units.</summary>
    private Vector2 CellCentre(int row, int column) => Grid.GetItemPos(row, column) + new Vector2(64, -64);

    /// <summary>Where a content point shows on the screen.</summary>
    private Vector2 OnScreen(Vector2 content) =>
        RectTransformUtility.WorldToScreenPoint(UICamera, Vector3.Transform(new Vector3(content, 0), Content.LocalToWorld));

    private Vector2 ScreenCentre(RectTransform rect)
    {
        // Corners 0 and 2 lie diagonally opposite, so their midpoint is the centre wherever the
        // rect's pivot is.
        var corners = rect.GetWorldCorners();
        return RectTransformUtility.WorldToScreenPoint(UICamera, (corners[0] + corners[2]) / 2);
    }

    private void Tap(Vector2 at)
    {
        // Press and release are queued as separate actions, and three frames are stepped, one more
        // than the actions queued.
        _input.Then(i => { i.MousePosition = at; i.PressMouse(); }).Then(i => i.ReleaseMouse());
        Step(3);
    }

    /// <summary>The fog's alpha over a cell (two texels a cell, the fog starting 58 cells before home).</summary>
    private byte FogOver(int row, int column) => FogTexture.GetPixel(2 * (column - HomeColumn + 58), 2 * (row - HomeRow + 58)).A;

    /// <summary>
    /// Only active children count, so a template or a spent item that is switched off is left out.
    /// The name is matched by its start, so an instance may carry a suffix.
    /// </summary>
    private List<SceneObject> Shown(string container, string template) =>
        ((Transform)Window[container]!).Children.Select(c => c.SceneObject).Where(o => o.ActiveSelf && o.Name.StartsWith(template)).ToList();

    [Fact]
    public void A_march_to_a_tapped_tile_moves_along_its_line_counts_down_and_clears_the_fog_there_on_arrival()
    {
        // Three rows up and four columns left of home: in the fog.
        var (row, column) = (HomeRow - 3, HomeColumn - 4);
        // The cell is (262, 241), which FogOver reads at texel (2 * (241 - 245 + 58), 2 * (262 -
        // 265 + 58)) = (108, 110); home itself is at (116, 116).
        Assert.True(FogOver(row, column) > 0);
        Tap(OnScreen(CellCentre(row, column)));
        Assert.Equal($"({row}, {column}) 迷雾笼罩", Info);
        ((Button)Window["btnMarch"]!).OnClick.Invoke();
        // Five cells at 1.5 s a cell, 40 cells a minute.
        Assert.Equal($"出征 ({row}, {column})：8 秒后到达，每分钟 40.0 格", Info);
        var march = Shown("marches", "March").Single();
        var army = march.Transform.Find("Army")!.SceneObject.RectTransform!;
        var label = march.Transform.Find("Army")!.Find("Time")!.SceneObject.GetComponent<Text>()!;
        // The march takes 5 * 1.5 = 7.5 s but is read out in whole seconds: 0:08 at the start, and
        // 0:04 for the 3.75 s left halfway.
        Assert.Equal("0:08", label.Content);
        Step();
        var line = march.Transform.Find("Line")!.SceneObject.GetComponent<LineRenderer>()!;
        var drawn = Frame.Items.ToArray().Single(i => i.Source == line);
        Assert.Equal(WindowOrder, line.SortingOrder);
        // The first two vertices are the line's two edges at the target and the next two those at
        // home. Taking the middle of each pair removes the line's width from the comparison.
        Assert.True(Vector2.Distance(OnScreen(CellCentre(row, column)), Flip((drawn.VertexSpan[0].Position + drawn.VertexSpan[1].Position) / 2)) < 1);
        Assert.True(Vector2.Distance(OnScreen(CellCentre(HomeRow, HomeColumn)), Flip((drawn.VertexSpan[2].Position + drawn.VertexSpan[3].Position) / 2)) < 1);

        // Half of the 7.5 s. Five cells are 640 units, so the army covers about 85 a second, and
        // the tolerance of 4 units leaves room for the frame already stepped above.
        _ui.Host.StepSeconds(3.75);
        var halfway = (CellCentre(HomeRow, HomeColumn) + CellCentre(row, column)) / 2;
        Assert.True(Vector2.Distance(halfway, army.AnchoredPosition) < 4, $"halfway: {army.AnchoredPosition} against {halfway}");
        Assert.Equal("0:04", label.Content);

        // Together with the first 3.75 s this makes 8.25 s, past the arrival at 7.5 s.
        _ui.Host.StepSeconds(4.5);
        Assert.Equal($"部队到达 ({row}, {column})，迷雾散开", Info);
        Assert.Equal(0, FogOver(row, column));
        Assert.Empty(Shown("marches", "March"));
        Assert.DoesNotContain(Frame.Items.ToArray(), i => i.Source == line);
        Assert.True(_ui.Logged(Halyard.Host.Logging.LogType.Log, $"Game: world map march arrived at ({row}, {column})"));
        Assert.Empty(_ui.Errors);
    }

    /// <summary>
    /// Drawn vertices count y down from the top of the screen, while screen points count it up from
    /// the bottom: on a height of 1024, a drawn y of 100 becomes 924. Applying it twice gives the
    /// first value back.
    /// </summary>
    private Vector2 Flip(Vector2 drawn) => new(drawn.X, Frame.ScreenHeight - drawn.Y);

    [Fact]
    public void The_fog_is_open_round_home_but_above_it_and_tapping_a_fogged_tile_says_so()
    {
        Assert.Equal(0, FogOver(HomeRow, HomeColumn));
        // Rows grow downwards, so five rows further on is below home, where the map is open; the
        // two cells after it lie above home, under fog more than half opaque.
        Assert.Equal(0, FogOver(HomeRow + 5, HomeColumn + 5));
        Assert.True(FogOver(HomeRow - 5, HomeColumn - 5) > 128);
        Assert.True(FogOver(HomeRow - 20, HomeColumn) > 128);
        Tap(OnScreen(CellCentre(HomeRow - 3, HomeColumn + 2)));
        Assert.Equal($"({HomeRow - 3}, {HomeColumn + 2}) 迷雾笼罩", Info);
        // The window drew its own copy of the fog, not the bundle's.
        var image = (Image)Window["fogImage"]!;
        Assert.Contains(Frame.Items.ToArray(), i => i.Source == image && i.Texture == FogTexture);
    }

    [Fact]
    public void Rebel_bands_march_from_their_camps_at_the_windows_order_and_start_again_when_they_arrive()
    {
        var rebels = Shown("marches", "Rebel");
        Assert.Equal(3, rebels.Count);
        var item = rebels[0].Transform.Find("Item")!.SceneObject.RectTransform!;
        var line = rebels[0].Transform.Find("Line")!.SceneObject.GetComponent<LineRenderer>()!;
        Assert.Equal(WindowOrder, line.SortingOrder);
        Assert.Equal(new Color(0.72f, 0.36f, 0.95f), line.StartColor);
        var camp = rebels[0].Transform.Find("Camp")!.SceneObject.RectTransform!.AnchoredPosition;
        Assert.Equal(CellCentre(HomeRow - 4, HomeColumn - 3), camp);
        var before = item.AnchoredPosition;
        _ui.Host.StepSeconds(1);
        var moved = item.AnchoredPosition - before;
        // 6 cells in 24 s: a quarter cell a second, to the right.
        Assert.Equal(32, moved.X, 0.5f);
        Assert.Equal(0, moved.Y, 0.01f);
        // It set out 6 s before the window opened: at 18 s it is back at its camp.
        _ui.Host.StepSeconds(17.1);
        // By now 6 + 1 + 17.1 = 24.1 s of a 24 s march have passed, so the band is 0.1 s, about 3
        // units, into its next round. Had it not started again, it would stand six cells, 768
        // units, from the camp.
        Assert.True(Vector2.Distance(camp, item.AnchoredPosition) < 8, $"back at the camp: {item.AnchoredPosition} against {camp}");
    }

    [Fact]
    public void The_land_round_home_is_drawn_as_diamonds_and_the_field_takes_only_taps_inside_its_parallelogram()
    {
        var land = (Transform)Window["land"]!;
        var farm = land.Find("FarmB")!.SceneObject.GetComponent<LandImage>()!;
        var corners = Frame.Items.ToArray().Single(i => i.Source == farm).VertexSpan.ToArray().Select(v => Flip(v.Position)).ToArray();
        // Bottom, left, top, right of a 76 x 76 diamond: 63.3 across and 42.9 up from the bottom to each side.
        var bottom = OnScreen(CellCentre(HomeRow, HomeColumn) + new Vector2(-86.7f, -357.1f));
        // Screen pixels to one content unit, measured by projecting two points a unit apart, so
        // the diamond's size in content units can be compared on the screen.
        var scale = OnScreen(new Vector2(1, 0)).X - OnScreen(Vector2.Zero).X;
        Assert.True(Vector2.Distance(bottom, corners[0]) < 0.5f);
        Assert.True(Vector2.Distance(bottom + new Vector2(-63.3f, 42.9f) * scale, corners[1]) < 0.5f);
        Assert.True(Vector2.Distance(bottom + new Vector2(0, 85.7f) * scale, corners[2]) < 0.5f);
        Assert.True(Vector2.Distance(bottom + new Vector2(63.3f, 42.9f) * scale, corners[3]) < 0.5f);
        var road = land.Find("Road")!.SceneObject.GetComponent<MatchRoadImage>()!;
        Assert.Equal(80, Frame.Items.ToArray().Single(i => i.Source == road).VertexSpan.Length);

        var field = CellCentre(HomeRow, HomeColumn) + new Vector2(110, -430);
        Tap(OnScreen(field + new Vector2(24, 50)));
        Assert.Equal("农田 2×1", Info);
        // The field's rectangle reaches there, its parallelogram does not: the tap falls through to the tile.
        Tap(OnScreen(field + new Vector2(-55, 5)));
        // From the top left corner of home's cell this point is 64 + 110 - 55 = 119 units right
        // and 64 + 430 - 5 = 489 down. That is under one cell across and 3.8 down, hence three
        // rows below home in the same column. The terrain's name follows in the text, so only the
        // start is compared.
        Assert.StartsWith($"({HomeRow + 3}, {HomeColumn})", Info);
    }

    [Fact]
    public void The_troops_dragged_onto_a_tile_are_stationed_there_and_the_icon_goes_back_locked_until_it_is_home()
    {
        var icon = (DragDropObj)Window["unitIcon"]!;
        var iconRect = icon.SceneObject.RectTransform!;
        var slot = iconRect.AnchoredPosition;
        var from = ScreenCentre(iconRect);
        var (row, column) = (HomeRow + 2, HomeColumn + 1);
        var to = OnScreen(CellCentre(row, column));
        _input.Then(i => { i.MousePosition = from; i.PressMouse(); });
        for (var k = 1; k <= 12; k++)
        {
            // The queued actions run later, while frames are stepped. Declaring the point inside
            // the loop gives each action its own; one that read k directly would see its final
            // value, 13.
            var at = Vector2.Lerp(from, to, k / 12f);
            _input.Then(i => i.MousePosition = at);
        }
        // Enough frames for the press and the twelve moves with one to spare. The button is still
        // down, so what follows looks at the drag in progress.
        Step(14);
        // The icon follows the pointer, and the route from home to the tile under it shows.
        Assert.True(Vector2.Distance(to, ScreenCentre(iconRect)) < 1);
        var preview = (SceneObject)Window["preview"]!;
        Assert.True(preview.ActiveSelf);
        Assert.Equal(CellCentre(row, column), preview.Transform.Find("To")!.SceneObject.RectTransform!.AnchoredPosition);
        Assert.Equal("松开即驻扎", ((Text)Window["txtUnit"]!).Content);
        Assert.True(((TrailRenderer)Window["unitTrail"]!).StoredPointCount > 3);

        _input.Then(i => i.ReleaseMouse());
        Step(2);
        var unit = Shown("units", "Unit").Single();
        Assert.Equal(CellCentre(row, column), unit.RectTransform!.AnchoredPosition);
        Assert.Equal($"部队驻扎于 ({row}, {column})", Info);
        Assert.False(preview.ActiveSelf);
        Assert.True(icon.isTweening);

        // On its way back it cannot be picked up.
        var returning = ScreenCentre(iconRect);
        _input.Then(i => { i.MousePosition = returning; i.PressMouse(); }).Then(i => i.MousePosition = returning + new Vector2(0, 60)).Then(i => i.ReleaseMouse());
        Step(3);
        Assert.False(icon.isBeginDrag);
        Assert.Single(Shown("units", "Unit"));
        _ui.Host.StepSeconds(0.3);
        Assert.False(icon.isTweening);
        Assert.Equal(slot, iconRect.AnchoredPosition);
        Assert.Empty(_ui.Errors);
    }

    [Fact]
    public void Closing_the_window_takes_its_march_lines_off_the_screen_and_opening_it_again_brings_them_back()
    {
        Step();
        // No march has been sent, so the only lines drawn are those of the three rebel bands.
        Assert.Equal(3, Frame.Items.ToArray().Count(i => i.Source is LineRenderer));
        ((Button)Window["btnBack"]!).OnClick.Invoke();
        // The lines get a single frame to disappear after the button is pressed; the test doesn't
        // wait for the window to finish closing.
        Step();
        Assert.DoesNotContain(Frame.Items.ToArray(), i => i.Source is LineRenderer);
        _ui.Stack.OpenWindow("WorldMap", null, null);
        Step();
        Assert.Equal(3, Frame.Items.ToArray().Count(i => i.Source is LineRenderer));
        var hud = (Canvas)Window["hud"]!;
        // The march lines are sorted at the window's own order, so a HUD two above it is drawn
        // over them.
        Assert.Equal(WindowOrder + 2, hud.SortingOrder);
    }
}

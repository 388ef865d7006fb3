/*
 * Checks how the sample's world map is moved about and read: mouse and finger input is queued or
 * set on a ScriptedInput, frames are stepped, and the grid, the content's transform and the
 * window's texts are compared. MapPointAt and OnScreen convert between screen and map in opposite
 * directions, which lets a test show that a map point stayed under the pointer or that the city
 * came back to the middle. Each test has its own fixture, with the window opened and one frame
 * stepped in the constructor. The second class starts from the main city instead and invokes
 * buttons directly, so it needs neither scripted input nor an EventSystem.
 */
using System.Numerics;
using Halyard.Host;
using Halyard.Host.Input;
using Halyard.Host.Rendering;
using Halyard.Host.UI;
using Halyard.Host.UI.Events;
using Halyard.Shell.Tests.UI;

namespace Halyard.Shell.Tests.WorldMap;

/// <summary>
/// The sample's world map window with its own scripts on the sample package, headless on a 576 x 1024 screen,
/// driven by a scripted mouse and fingers: it opens on the player's city, the wheel and a pinch zoom about the
/// pointer, a tap selects a tile and reads it out, a drag pans and "go to my city" glides home.
/// </summary>
public sealed class WorldMapSampleTests : IDisposable
{
    private const int HomeRow = 265;
    private const int HomeColumn = 245;
    /// <summary>
    /// Half of the 576 x 1024 screen, where the city's tile is expected whenever the map is centred
    /// on home.
    /// </summary>
    private static readonly Vector2 ScreenMiddle = new(288, 512);
    private readonly WindowFixture _ui = new(cacheMode: true);
    private readonly ScriptedInput _input = new();

    public WorldMapSampleTests()
    {
        _ui.Host.Runtime.Input.Backend = _input;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        _ui.Stack.OpenWindow("WorldMap", null, null);
        Step();
    }

    public void Dispose() => _ui.Dispose();

    private LuaTable Window => _ui.Controller("WorldMap").LuaTable!;
    private LoopGridView_WorldMap Grid => (LoopGridView_WorldMap)Window["grid"]!;
    private RectTransform Content => (RectTransform)Window["content"]!;
    private string Text(string key) => ((Text)Window[key]!).Content;
    private Camera UICamera => Vantor.UI.UIModule.Instance.UICamera;

    private void Step(int frames = 1) => _ui.Host.StepFrames(frames);

    /// <summary>Where the middle of a shown cell's tile is on the screen.</summary>
    private Vector2 OnScreen(int row, int column)
    {
        // The cell must be one the grid is showing: for any other there is no item and this
        // throws, so a caller unsure of it checks for null first.
        var corners = Grid.GetShownItemByRowColumn(row, column)!.CachedRectTransform.GetWorldCorners();
        return RectTransformUtility.WorldToScreenPoint(UICamera, (corners[0] + corners[2]) / 2);
    }

    /// <summary>The map point (content units) under a screen point.</summary>
    private Vector2 MapPointAt(Vector2 screen)
    {
        // The result is in the content's own space, so pan and zoom are already taken out. If a
        // zoom keeps the same point under the pointer, the value before and after is the same.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(Content, screen, UICamera, out var local));
        return local;
    }

    private static void Near(Vector2 expected, Vector2 actual, float within) =>
        Assert.True(Vector2.Distance(expected, actual) <= within, $"expected {expected}, got {actual}");

    [Fact]
    public void It_opens_on_the_players_city_with_the_grids_tiles_from_two_templates()
    {
        Assert.Empty(_ui.Errors);
        Assert.Equal(1200 * 1200, Grid.ItemTotalCount);
        Near(ScreenMiddle, OnScreen(HomeRow, HomeColumn), 1);
        Assert.Equal("1.00x", Text("txtZoom"));
        var pools = Grid.ItemPools.ToDictionary(p => p.PrefabName);
        Assert.True(pools["City"].CreatedCount >= 1);
        Assert.True(pools["Terrain"].CreatedCount > 50);
        Assert.Equal("City", Grid.GetShownItemByRowColumn(HomeRow, HomeColumn)!.ItemPrefabName);
        Assert.Equal("我的主城", Grid.GetShownItemByRowColumn(HomeRow, HomeColumn)!.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void The_wheel_zooms_out_to_half_and_in_to_twice_about_the_pointer()
    {
        // Away from the middle of the screen, so a zoom about the middle would shift the map point
        // under the pointer and fail the comparison.
        var pointer = new Vector2(150, 700);
        var under = MapPointAt(pointer);
        _input.MousePosition = pointer;
        for (var notch = 0; notch < 12; notch++)
        {
            _input.Scroll(new Vector2(0, -1));
            Step();
        }
        // Further frames without input let the zoom settle before the scale is compared exactly.
        Step(30);
        Assert.Equal(0.5f, Content.LocalScale.X);
        Assert.Equal("0.50x", Text("txtZoom"));
        Near(under, MapPointAt(pointer), 0.5f);
        for (var notch = 0; notch < 20; notch++)
        {
            _input.Scroll(new Vector2(0, 1));
            Step();
        }
        Step(30);
        Assert.Equal(2f, Content.LocalScale.X);
        Near(under, MapPointAt(pointer), 0.5f);
        // Zoomed out, what the viewport shows has its tiles, although the grid takes the viewport at its own size.
        AssertEveryVisibleCellHasItsTile();
    }

    [Fact]
    public void Zoomed_out_every_cell_in_view_has_its_tile()
    {
        _input.MousePosition = ScreenMiddle;
        for (var notch = 0; notch < 12; notch++)
        {
            _input.Scroll(new Vector2(0, -1));
            Step();
        }
        Step(30);
        AssertEveryVisibleCellHasItsTile();
    }

    private void AssertEveryVisibleCellHasItsTile()
    {
        var cell = 128f;
        // Screen y runs up and content y runs down, so the top of the screen is y = 1024 and rows
        // come from the negated content y. A content y of -34000 gives 34000 / 128 = 265.6, row
        // 265. The cast drops the fraction, which matches the cell as long as the view stays
        // inside the map's top and left edges.
        var topLeft = MapPointAt(new Vector2(0, 1024));
        var bottomRight = MapPointAt(new Vector2(576, 0));
        for (var row = (int)(-topLeft.Y / cell); row <= (int)(-bottomRight.Y / cell); row++)
            for (var column = (int)(topLeft.X / cell); column <= (int)(bottomRight.X / cell); column++)
                Assert.True(Grid.GetShownItemByRowColumn(row, column) is not null, $"cell ({row}, {column}) is in view without its tile");
    }

    [Fact]
    public void A_pinch_zooms_about_the_fingers_middle_and_leaves_the_map_to_pan_again()
    {
        var middle = new Vector2(300, 400);
        var under = MapPointAt(middle);
        // The fingers go from 200 to 300 apart, so the scale becomes 300 / 200 = 1.5, short of the
        // limit of 2.
        _input.Pinch(middle, 200, 300, moves: 5);
        Step(10);
        Assert.Equal(1.5f, Content.LocalScale.X, 0.001f);
        Near(under, MapPointAt(middle), 0.5f);
        Assert.True(Grid.ScrollRect!.Enabled);
    }

    [Fact]
    public void A_tap_selects_the_tile_and_reads_out_its_cell_and_terrain()
    {
        var tap = OnScreen(HomeRow + 2, HomeColumn - 1);
        _input.Then(i => { i.MousePosition = tap; i.PressMouse(); }).Then(i => i.ReleaseMouse());
        Step(3);
        // The expected terrain and its name are asked of the sample's own scripts, so the test
        // checks that the readout agrees with them and not with a fixed word.
        var kind = (string)_ui.Lua.DoString($"return import('UI.WorldMap.Terrain').Kind({HomeRow + 2}, {HomeColumn - 1}, 1200, 1200, 7919)")[0]!;
        var name = (string)_ui.Lua.DoString($"return import('Boot.Texts').Get('{kind}')")[0]!;
        Assert.Equal($"({HomeRow + 2}, {HomeColumn - 1}) {name}", Text("txtInfo"));
        var selection = (RectTransform)Window["selection"]!;
        Assert.True(selection.SceneObject.ActiveSelf);
        // The marker sits at the cell's own position, which is its corner and not its centre.
        Assert.Equal(Grid.GetItemPos(HomeRow + 2, HomeColumn - 1), selection.AnchoredPosition);

        // The first tap didn't pan the map, so the city is still in the middle of the screen. Its
        // readout gives name and level in place of a terrain.
        _input.Then(i => { i.MousePosition = ScreenMiddle; i.PressMouse(); }).Then(i => i.ReleaseMouse());
        Step(3);
        Assert.Equal($"({HomeRow}, {HomeColumn}) 我的主城 Lv.12", Text("txtInfo"));
    }

    [Fact]
    public void Dragged_away_the_map_pans_and_going_home_glides_back_onto_the_city()
    {
        _input.Then(i => { i.MousePosition = new Vector2(500, 200); i.PressMouse(); });
        for (var step = 1; step <= 8; step++)
        {
            // Eight moves of 50 left and 80 up lead from (500, 200) to (100, 840). The point is
            // declared inside the loop because the queued actions run only when frames are
            // stepped.
            var at = new Vector2(500 - step * 50, 200 + step * 80);
            _input.Then(i => i.MousePosition = at);
        }
        _input.Then(i => i.ReleaseMouse());
        Step(12);
        // Taken after the release. The content must move on from here with no input, so the map
        // coasts after a drag.
        var dragged = Content.AnchoredPosition;
        Step(60);
        Assert.NotEqual(dragged, Content.AnchoredPosition);
        // The city may be so far away that the grid no longer shows its tile. That is tested
        // first, since OnScreen would throw for it.
        Assert.True(Grid.GetShownItemByRowColumn(HomeRow, HomeColumn) is null || Vector2.Distance(OnScreen(HomeRow, HomeColumn), ScreenMiddle) > 300,
            "the drag should have taken the city well away from the middle");

        ((Button)Window["btnHome"]!).OnClick.Invoke();
        // One frame only, so the glide is caught while it is still running.
        Step();
        // Three cells off the middle, then the glide.
        Assert.Equal(SnapStatus.SnapMoving, Grid.SnapStatus);
        _ui.Host.StepSeconds(1.5);
        Assert.Equal(SnapStatus.SnapMoveFinish, Grid.SnapStatus);
        Near(ScreenMiddle, OnScreen(HomeRow, HomeColumn), 0.5f);
        Assert.Empty(_ui.Errors);
    }
}

/// <summary>The main city's button into the world map.</summary>
public sealed class MainCityWorldMapTests : IDisposable
{
    private readonly WindowFixture _ui = new(cacheMode: true);

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void The_main_citys_world_map_button_opens_the_world_map_over_it()
    {
        _ui.Stack.OpenWindow("MainCity", null, null);
        var city = _ui.Controller("MainCity");
        Assert.Equal("世界地图", ((Text)city.LuaTable!["txtWorldMap"]!).Content);
        ((Button)city.LuaTable!["btnWorldMap"]!).OnClick.Invoke();
        Assert.True(_ui.UI.IsOpen("WorldMap"));
        Assert.True(_ui.Controller("WorldMap").Canvas!.SortingOrder > city.Canvas!.SortingOrder);
        ((Button)_ui.Controller("WorldMap").LuaTable!["btnBack"]!).OnClick.Invoke();
        // It fades out, then closes.
        _ui.Host.StepSeconds(0.1);
        // Still open after 0.1 s and gone after 0.4 s in all, so the close has to wait for the
        // fade but not outlast it by much.
        Assert.True(_ui.UI.IsOpen("WorldMap"));
        _ui.Host.StepSeconds(0.3);
        Assert.False(_ui.UI.IsOpen("WorldMap"));
        Assert.True(_ui.UI.IsOpen("MainCity"));
    }
}

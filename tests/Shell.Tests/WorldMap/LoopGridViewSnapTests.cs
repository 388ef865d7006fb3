using System.Numerics;

namespace Halyard.Shell.Tests.WorldMap;

/// <summary>
/// Snapping in simulated time: the tile nearest to the viewport's middle glides onto it on a critically damped
/// spring of 0.3 s. Cells of 100 units; the content rests at (-130, 70), so the middle of the viewport is over
/// cell (4, 3), 20 units left of and 20 below its middle: the snap moves the content to (-150, 50).
/// </summary>
public sealed class LoopGridViewSnapTests : IDisposable
{
    private static readonly Vector2 Rest = new(-130, 70);
    private readonly MapScene _map = new();

    public LoopGridViewSnapTests()
    {
        _map.Grid.mItemSnapEnable = true;
        _map.Grid.mViewPortSnapPivot = new Vector2(0.5f, 0.5f);
        _map.Grid.mItemSnapPivot = new Vector2(0.5f, 0.5f);
        _map.Init();
        _map.Position = Rest;
    }

    public void Dispose() => _map.Dispose();

    private LoopGridView_WorldMap Grid => _map.Grid;

    /// <summary>Where the middle of the shown tile of a cell is on the screen, against the viewport's middle.</summary>
    private Vector2 TileOffCentre(int row, int column)
    {
        var corners = Grid.GetShownItemByRowColumn(row, column)!.CachedRectTransform.GetWorldCorners();
        var middle = (corners[0] + corners[2]) / 2;
        return new Vector2(middle.X, middle.Y) - new Vector2(MapScene.ViewWidth / 2, MapScene.ViewHeight / 2);
    }

    /// <summary>Equal but for the float rounding of a movement made in many steps along a direction.</summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.001f, $"expected {expected}, got {actual}");

    [Fact]
    public void At_rest_the_nearest_tile_glides_onto_the_viewport_point_on_the_smooth_damp_time()
    {
        _map.Scope.Tick();
        _map.Scope.Tick();
        Assert.Equal(new RowColumnPair(4, 3), Grid.CurSnapNearestItemRowColumn);
        Assert.Equal(SnapStatus.SnapMoving, Grid.SnapStatus);
        var start = (_map.Position - new Vector2(-150, 50)).Length();
        var began = _map.Scope.Now;
        _map.Scope.Wait(0.3);
        // A critically damped spring from rest has (1 + 2) e^-2 of the way left after its smoothing time.
        var left = (_map.Position - new Vector2(-150, 50)).Length() / start;
        Assert.InRange(left, 0.36, 0.45);
        _map.Scope.StepUntilSnapped(Grid, began + 2);
        Near(new Vector2(-150, 50), _map.Position);
        Near(Vector2.Zero, TileOffCentre(4, 3));
        // Finished, it stays so while the tile is the nearest: nothing moves any more.
        var finished = _map.Position;
        _map.Scope.Wait(1);
        Assert.Equal(SnapStatus.SnapMoveFinish, Grid.SnapStatus);
        Assert.Equal(finished, _map.Position);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void At_a_zoom_the_snap_lands_the_tile_on_the_viewport_point_on_the_screen(float zoom)
    {
        // The viewport's middle over (3330, -4470) of the content, 20 units off the middle of cell (44, 33).
        _map.Zoom = zoom;
        _map.Position = new Vector2(200 - 3330 * zoom, 4470 * zoom - 400);
        _map.Scope.Tick();
        _map.Scope.StepUntilSnapped(Grid, _map.Scope.Now + 3);
        Assert.Equal(new RowColumnPair(44, 33), Grid.CurSnapNearestItemRowColumn);
        var off = TileOffCentre(44, 33);
        Assert.True(off.Length() < 0.05f, $"the tile's middle is {off} from the viewport's");
    }

    [Fact]
    public void A_target_set_by_a_script_is_reached_though_another_tile_is_nearer_and_then_stays()
    {
        _map.Scope.Tick();
        Grid.SetSnapTargetItemRowColumn(6, 2);
        Assert.Equal(SnapStatus.TargetHasSet, Grid.SnapStatus);
        _map.Scope.StepUntilSnapped(Grid, _map.Scope.Now + 2);
        Assert.Equal(new RowColumnPair(6, 2), Grid.SnapTarget);
        Near(new Vector2(-50, 250), _map.Position);
        var finished = _map.Position;
        _map.Scope.Wait(1);
        Assert.Equal(finished, _map.Position);
        Assert.Equal(new RowColumnPair(6, 2), Grid.CurSnapNearestItemRowColumn);
    }

    [Fact]
    public void Finishing_at_once_puts_the_tile_on_the_point_in_one_step()
    {
        _map.Scope.Tick();
        _map.Scope.Tick();
        Assert.Equal(SnapStatus.SnapMoving, Grid.SnapStatus);
        Grid.FinishSnapImmediately();
        Assert.Equal(SnapStatus.SnapMoveFinish, Grid.SnapStatus);
        Near(new Vector2(-150, 50), _map.Position);
    }

    [Fact]
    public void No_snap_while_the_map_is_dragged_or_moves_fast_and_one_after_it_is_let_go()
    {
        _map.Scope.Tick();
        _map.Scroll.Inertia = false;
        _map.Scroll.Velocity = new Vector2(0, 300);
        Grid.ClearSnapData();
        _map.Scope.Tick();
        Assert.Equal(SnapStatus.NoTargetSet, Grid.SnapStatus);

        _map.Scope.Press(new Vector2(200, 400));
        _map.Scope.MoveTo(new Vector2(200, 430));
        _map.Scope.MoveTo(new Vector2(200, 440));
        Assert.True(Grid.IsDraging);
        _map.Scope.Wait(0.5);
        Assert.Equal(SnapStatus.NoTargetSet, Grid.SnapStatus);
        var dragged = _map.Position;
        _map.Scope.Release();
        _map.Scope.StepUntilSnapped(Grid, _map.Scope.Now + 2);
        Assert.NotEqual(dragged, _map.Position);
        var nearest = Grid.CurSnapNearestItemRowColumn;
        Near(Vector2.Zero, TileOffCentre(nearest.mRow, nearest.mColumn));
    }

    [Fact]
    public void A_pressed_scroll_bar_holds_the_snap_off_until_it_is_let_go()
    {
        using var map = new MapScene(gesture: false);
        var bar = map.Scope.Place("Bar", new Host.Rect(380, 0, 20, 800), map.Map.Transform).AddComponent<Host.UI.Scrollbar>();
        map.Scroll.VerticalScrollbar = bar;
        map.Grid.mItemSnapEnable = true;
        map.Grid.mViewPortSnapPivot = map.Grid.mItemSnapPivot = new Vector2(0.5f, 0.5f);
        map.Init();
        map.Position = Rest;
        map.Scope.Press(new Vector2(390, 400));
        map.Scope.Wait(0.5);
        Assert.Equal(SnapStatus.NoTargetSet, map.Grid.SnapStatus);
        Assert.Equal(Rest, map.Position);
        map.Scope.Release();
        map.Scope.StepUntilSnapped(map.Grid, map.Scope.Now + 2);
        Near(new Vector2(-150, 50), map.Position);
    }

    [Fact]
    public void Snapping_switched_off_leaves_the_map_where_it_rests()
    {
        Grid.mItemSnapEnable = false;
        _map.Scope.Wait(1);
        Assert.Equal(Rest, _map.Position);
        Assert.Equal(SnapStatus.NoTargetSet, Grid.SnapStatus);
    }
}

internal static class SnapSteps
{
    /// <summary>Steps frames until the snap has finished, failing past <paramref name="until"/> simulated seconds.</summary>
    public static void StepUntilSnapped(this Widgets.PointerScope scope, LoopGridView_WorldMap grid, double until)
    {
        while (grid.SnapStatus != SnapStatus.SnapMoveFinish)
        {
            Assert.True(scope.Now < until, $"the snap has not finished by {until} s ({grid.SnapStatus})");
            scope.Tick();
        }
    }
}

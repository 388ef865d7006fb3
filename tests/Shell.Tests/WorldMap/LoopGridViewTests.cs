/*
 * Drives the grid view frame by frame and checks which tiles it shows, which cells it asks for and
 * where its tiles come from. A test sets the map up, changes the content's position, zoom or the
 * grid's settings, and calls Tick, on which the grid brings its tiles into line. Requests for
 * cells are counted through Asked, and the pool's counters tell made and waiting tiles apart. With
 * the content at its start 45 tiles are shown: rows 0 to 8 by columns 0 to 4.
 */
using System.Numerics;
using Halyard.Host;
using Halyard.Host.UI;

namespace Halyard.Shell.Tests.WorldMap;

/// <summary>The grid view's set-up, recycling, refreshes and moves, on 100 x 100 cells of 100 units behind a 400 x 800 viewport.</summary>
public sealed class LoopGridViewTests : IDisposable
{
    private readonly MapScene _map = new();

    public void Dispose() => _map.Dispose();

    private LoopGridView_WorldMap Grid => _map.Grid;

    [Fact]
    public void A_long_pan_over_the_map_reuses_the_same_tiles_and_leaks_nothing()
    {
        _map.Init();
        var maxShown = 0;
        var maxGroups = 0;
        var asked = 0;
        var created = 0;
        var retained = new List<long>();
        const int frames = 2000;
        // The same way four times: diagonally across the whole map and back, with the zoom breathing between 0.5 and 2.
        for (var pass = 0; pass < 4; pass++)
        {
            for (var frame = 0; frame < frames; frame++)
            {
                var t = frame / (float)frames;
                // Rises from 0 to 1 at the halfway frame and falls back towards 0, so each pass
                // ends close to where it began.
                var along = t < 0.5f ? t * 2 : 2 - t * 2;
                _map.Zoom = 1.25f + 0.75f * MathF.Sin(frame / 60f);
                // Position is in viewport units, so content distances are multiplied by the zoom.
                // At the lowest zoom, 0.5, the viewport spans 800 by 1,600 content units; 9,000 +
                // 800 and 8,000 + 1,600 both stay within the map's 10,000.
                _map.Position = new Vector2(-along * 9000 * _map.Zoom, along * 8000 * _map.Zoom);
                _map.Scope.Tick();
                asked += _map.Asked.Count;
                _map.Asked.Clear();
                maxShown = Math.Max(maxShown, Grid.ShownItemCount);
                maxGroups = Math.Max(maxGroups, Grid.ShownGroups.Count);
                Assert.Equal(Grid.ShownItemCount, _map.ActiveTiles);
            }
            if (pass == 0) created = Grid.ItemPools[0].CreatedCount;
            retained.Add(Retained());
        }
        var pool = Assert.Single(Grid.ItemPools);
        // A tile is made only when none waits in the pool: never more than were shown at once, give or take the
        // tiles a frame makes for one group before a later group hands its leaving tiles back.
        Assert.InRange(pool.CreatedCount, maxShown, maxShown + maxGroups);
        // Position and zoom depend on the frame alone, so later passes repeat the first and must
        // manage with the tiles it made.
        Assert.Equal(created, pool.CreatedCount);
        Assert.Equal(pool.CreatedCount, _map.TileObjects);
        Assert.Equal(pool.CreatedCount, pool.PooledCount + Grid.ShownItemCount);
        Assert.Equal(0, pool.RecycledThisFrameCount);
        // What a pass keeps would be kept by every pass; the runtime's own one-off growth (its compiler) shows in one at most.
        var growth = retained.Zip(retained.Skip(1), (before, after) => after - before).Skip(1).ToList();
        // Four readings give three differences, and the first is dropped as warm-up. The smaller
        // of the other two must be under 65,536 bytes, so a single jump passes while growth in
        // both fails.
        Assert.True(growth.Min() < 64 * 1024, $"each pass over the same way kept more: {string.Join(", ", growth)} bytes");
        // Shows that tiles really were reused: the limits above would also hold for a grid that
        // hardly moved.
        Assert.True(asked > 20 * pool.CreatedCount, $"only {asked} cells were asked for");
    }

    private static long Retained() => GC.GetTotalMemory(forceFullCollection: true);

    /// <summary>
    /// At x = -250 columns 1 to 6 are shown and at -450 columns 3 to 8, each with rows 0 to 8. So 2
    /// x 9 = 18 of the 54 tiles change cells and 36 stay.
    /// </summary>
    [Fact]
    public void A_tile_leaving_one_cell_and_taken_for_another_in_the_same_frame_stays_active_with_a_new_id()
    {
        _map.Init();
        _map.Position = new Vector2(-250, 0);
        _map.Scope.Tick();
        var activations = 0;
        var shown = _map.ShownCells().Count;
        var ids = Grid.ShownGroups.SelectMany(Tiles).ToDictionary(t => t, t => t.ItemId);
        foreach (var tile in ids.Keys) tile.SceneObject.AddComponent<ActivationCounter>().Changed = () => activations++;
        _map.Position = new Vector2(-450, 0);
        _map.Scope.Tick();
        // Columns 1 and 2 went, 7 and 8 came: the same 18 tiles, never switched off.
        Assert.Equal(shown, _map.ShownCells().Count);
        Assert.Equal(0, activations);
        Assert.All(Grid.ShownGroups.SelectMany(Tiles), t => Assert.True(ids.ContainsKey(t)));
        // A new id marks a tile that was taken again although the object is the same; the other 36
        // keep theirs.
        Assert.Equal(18, Grid.ShownGroups.SelectMany(Tiles).Count(t => ids[t] != t.ItemId));
        Assert.Equal(_map.ShownCells().Count, Grid.ItemPools[0].CreatedCount);
    }

    /// <summary>
    /// Follows the group's linked list lazily, so the group must not change while the result is
    /// being read.
    /// </summary>
    private static IEnumerable<LoopGridViewItem> Tiles(GridItemGroup group)
    {
        for (var item = group.First; item is not null; item = item.NextItem) yield return item;
    }

    /// <summary>
    /// Reports a tile being switched off, which a tile passing straight from one cell to another in
    /// the same frame must not be.
    /// </summary>
    public sealed class ActivationCounter : Behaviour
    {
        public Action? Changed;
        protected override void OnDisable() => Changed?.Invoke();
    }

    [Fact]
    public void Set_up_a_second_time_it_logs_and_changes_nothing()
    {
        _map.Init();
        Grid.InitGridView(5, (view, _, _, _) => view.NewListViewItem("Tile"));
        Assert.True(_map.Scope.LoggedError("LoopGridView.InitListView method can be called only once."));
        Assert.Equal(10000, Grid.ItemTotalCount);
        _map.Scope.Tick();
        Assert.Equal(45, _map.ShownCells().Count);
    }

    [Fact]
    public void Set_up_without_its_scroll_view_it_stays_unset_and_can_be_set_up_once_the_scroll_view_is_there()
    {
        using var map = new MapScene(gesture: false);
        map.Map.DestroyComponent(map.Scroll);
        map.Init();
        Assert.True(map.Scope.LoggedError("ListView Init Failed! ScrollRect component not found!"));
        // The failed call must not mark the grid as set up, or the second Init would be refused as
        // a repeat.
        Assert.False(map.Grid.IsInited);
        map.Scope.Tick();
        Assert.Empty(map.Asked);

        var scroll = map.Map.AddComponent<LimitedScrollRect>();
        scroll.Content = map.Content;
        scroll.Viewport = map.Content.Parent as RectTransform;
        map.Init();
        Assert.True(map.Grid.IsInited);
        Assert.Single(map.Scope.Errors);
        map.Scope.Tick();
        Assert.Equal(45, map.ShownCells().Count);
        Assert.Same(scroll, map.Grid.ScrollRect);
    }

    [Fact]
    public void Bad_templates_and_settings_are_logged_and_the_good_ones_kept()
    {
        var duplicate = SceneObject.CreateUI("Tile");
        duplicate.Transform.SetParent(_map.Content, worldPositionStays: false);
        var plain = new SceneObject("Plain");
        plain.Transform.SetParent(_map.Content, worldPositionStays: false);
        // Three bad entries join the good one already there: one without a prefab, one whose name
        // is taken and one without a RectTransform.
        Grid.mItemPrefabDataList.Add(new GridItemPrefabConfData());
        Grid.mItemPrefabDataList.Add(new GridItemPrefabConfData { mItemPrefab = duplicate });
        Grid.mItemPrefabDataList.Add(new GridItemPrefabConfData { mItemPrefab = plain });
        Grid.mItemPrefabDataList[0].mInitCreateCount = 3;
        var bar = _map.Scope.Place("Bar", new Rect(0, 0, 10, 10), _map.Map.Transform).AddComponent<Scrollbar>();
        _map.Scroll.VerticalScrollbar = bar;
        _map.Scroll.VerticalScrollbarVisibility = ScrollbarVisibility.AutoHideAndExpandViewport;

        // The negative count is logged and then taken as 0, and set-up runs to its end despite
        // these errors.
        Grid.InitGridView(-4, (view, _, _, _) => view.NewListViewItem("Tile"));

        foreach (var error in new[]
                 {
                     "itemTotalCount is  < 0", "ScrollRect.verticalScrollbarVisibility cannot be set to AutoHideAndExpandViewport",
                     "A item prefab is null ", "A item prefab with name Tile has existed!", "RectTransform component is not found in the prefab Plain",
                 })
            Assert.True(_map.Scope.LoggedError(error), $"no error '{error}' in {string.Join(" | ", _map.Scope.Errors)}");
        Assert.True(Grid.IsInited);
        Assert.Equal(0, Grid.ItemTotalCount);
        var pool = Assert.Single(Grid.ItemPools);
        // The three tiles asked for by mInitCreateCount are made during set-up and wait in the
        // pool, as there are no cells to show.
        Assert.Equal((3, 3), (pool.PooledCount, pool.CreatedCount));
        Assert.False(_map.Template.ActiveSelf);
        Assert.NotNull(_map.Template.GetComponent<LoopGridViewItem>());
        Assert.NotNull(Grid.NewListViewItem("Tile"));
        Assert.Null(Grid.NewListViewItem("Plain"));
        Assert.Equal(new Vector2(100, 100), Grid.ItemSize);
    }

    [Fact]
    public void A_tile_size_that_is_not_positive_anywhere_is_an_error()
    {
        _map.Template.RectTransform!.SizeDelta = Vector2.Zero;
        _map.Init();
        Assert.True(_map.Scope.LoggedError("Error, ItemSize is invaild."));
    }

    [Fact]
    public void A_refreshed_tile_takes_the_old_ones_place_and_the_old_one_goes_back()
    {
        _map.Init();
        _map.Scope.Tick();
        var old = Grid.GetShownItemByRowColumn(3, 2)!;
        var place = old.CachedRectTransform.AnchoredPosition;
        var asked = _map.Asked.Count;
        // Index 302 is row 3, column 2: 3 * 100 + 2. The tile is replaced at once, without a Tick.
        Grid.RefreshItemByItemIndex(302);
        var replacement = Grid.GetShownItemByItemIndex(302)!;
        Assert.NotSame(old, replacement);
        Assert.Equal(place, replacement.CachedRectTransform.AnchoredPosition);
        Assert.False(old.SceneObject.ActiveSelf);
        Assert.Equal(asked + 1, _map.Asked.Count);
        // The tiles of a row form a doubly linked list, so both neighbours must point at the
        // replacement; a stale link would lead to the tile that was put away.
        Assert.Same(replacement, Grid.GetShownItemByRowColumn(3, 1)!.NextItem);
        Assert.Same(replacement, Grid.GetShownItemByRowColumn(3, 3)!.PrevItem);

        // The last index is 9,999, so 10,000 is just past the end, and cell (50, 50) exists but is
        // not shown. None of the three calls reaches the callback.
        Grid.RefreshItemByItemIndex(-1);
        Grid.RefreshItemByItemIndex(10000);
        Grid.RefreshItemByRowColumn(50, 50);
        Assert.Equal(asked + 1, _map.Asked.Count);

        Grid.RefreshAllShownItem();
        Assert.Equal(asked + 1 + 45, _map.Asked.Count);
        Assert.Equal(45, _map.ShownCells().Count);
    }

    // cell, offsets, zoom, then the content's place.
    [Theory]
    [InlineData(10, 20, 0f, 0f, 1f, -2000f, 1000f)]
    [InlineData(10, 20, 50f, -30f, 1f, -1950f, 970f)]
    // Beyond the last place the content can go: it stops at the edge.
    [InlineData(99, 99, 0f, 0f, 1f, -9600f, 9200f)]
    // At a zoom the cell lands at the viewport's corner all the same.
    [InlineData(10, 20, 0f, 0f, 2f, -4000f, 2000f)]
    [InlineData(10, 20, 0f, 0f, 0.5f, -1000f, 500f)]
    public void Moving_to_a_cell_places_it_at_the_viewport_corner_plus_the_offsets_as_far_as_the_content_goes(int row, int column, float x, float y, float zoom, float expectedX, float expectedY)
    {
        _map.Init();
        _map.Zoom = zoom;
        // Left running, this speed would carry the map away from its target, so the move has to
        // clear it.
        _map.Scroll.Velocity = new Vector2(500, 0);
        Grid.MovePanelToItemByRowColumn(row, column, x, y);
        // Offsets (50, -30) turn (-2000, 1000) into (-1950, 970). Cell (99, 99) would need (-9900,
        // 9900), but the content stops at 10,000 - 400 across and 10,000 - 800 down.
        Assert.Equal(new Vector2(expectedX, expectedY), _map.Position);
        Assert.Equal(Vector2.Zero, _map.Scroll.Velocity);
        _map.Scope.Tick();
        Assert.NotNull(Grid.GetShownItemByRowColumn(row, column));
        Grid.MovePanelToItemByIndex(row * 100 + column, x, y);
        Assert.Equal(new Vector2(expectedX, expectedY), _map.Position);
    }

    [Fact]
    public void New_tile_sizes_gaps_and_margins_lay_the_shown_tiles_out_again()
    {
        _map.Init();
        _map.Scope.Tick();
        Grid.SetItemSize(new Vector2(50, 50));
        Assert.Equal(new Vector2(50, 50), Grid.ItemSizeWithPadding);
        Assert.Empty(Grid.ShownGroups);
        _map.Scope.Tick();
        Assert.Equal(new Vector2(150, -100), Grid.GetShownItemByRowColumn(2, 3)!.CachedRectTransform.AnchoredPosition);

        Grid.SetItemPadding(new Vector2(10, 20));
        Grid.SetPadding(new Host.UI.Layout.RectOffset { Left = 5, Top = 7, Right = 100, Bottom = 100 });
        _map.Scope.Tick();
        // Column 3 is 5 + 3 * (50 + 10) = 185 across, and row 2 is 7 + 2 * (50 + 20) = 147 down.
        // The right and bottom margins do not enter into a tile's place.
        Assert.Equal(new Vector2(5 + 3 * 60, -(7 + 2 * 70)), Grid.GetShownItemByRowColumn(2, 3)!.CachedRectTransform.AnchoredPosition);
        Assert.Equal(new Vector2(5 + 3 * 60, 7 + 2 * 70), Grid.GetItemAbsPos(2, 3));

        // 10,000 cells in 50 columns make 200 rows, and cell (3, 0) becomes index 3 * 50 = 150.
        Grid.SetGridFixedGroupCount(GridFixedType.ColumnCountFixed, 50);
        Assert.Equal((200, 50), (Grid.RowCount, Grid.ColumnCount));
        _map.Scope.Tick();
        Assert.Equal(150, Grid.GetShownItemByRowColumn(3, 0)!.ItemIndex);
    }

    [Fact]
    public void Drags_on_the_map_are_handed_to_the_scripts_callbacks()
    {
        _map.Init();
        var seen = new List<string>();
        // IsDraging is noted inside the callbacks to pin the order: it is already set when begin
        // is reported and already cleared at end.
        Grid.mOnBeginDragAction = e => seen.Add("begin " + Grid.IsDraging);
        Grid.mOnDragingAction = _ => seen.Add("drag");
        Grid.mOnEndDragAction = _ => seen.Add("end " + Grid.IsDraging);
        _map.Scope.Press(new Vector2(200, 400));
        // This first move passes the drag threshold and gives both begin and a drag; the second
        // gives only a drag.
        _map.Scope.MoveTo(new Vector2(150, 400));
        _map.Scope.MoveTo(new Vector2(100, 400));
        _map.Scope.Release();
        Assert.Equal(["begin True", "drag", "drag", "end False"], seen);
        // The drag begins where the pointer passed the threshold, 50 units before the end, and coasts on from there.
        Assert.True(_map.Position.X < -50, $"the map stands at {_map.Position}");
    }
}

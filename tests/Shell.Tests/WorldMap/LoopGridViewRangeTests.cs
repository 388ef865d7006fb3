using System.Numerics;

namespace Halyard.Shell.Tests.WorldMap;

/// <summary>
/// Which cells have tiles as the content moves and zooms: the viewport (400 x 800) plus the recycle distance (50),
/// measured in the content's units, on a grid of 100-unit cells; the count follows the viewport, not the grid.
/// </summary>
public sealed class LoopGridViewRangeTests
{
    // zoom, content position, then the expected rows and columns (first, last).
    [Theory]
    [InlineData(1f, 0f, 0f, 0, 8, 0, 4)]
    [InlineData(1f, -250f, 330f, 2, 11, 1, 6)]
    // Zoomed out without moving: the position is twice as far in content units, the viewport enters unzoomed.
    [InlineData(0.5f, -250f, 330f, 6, 15, 4, 9)]
    // Zoomed in the viewport shows half as much, and the range still takes the viewport at its full size.
    [InlineData(2f, -250f, 330f, 1, 10, 0, 5)]
    public void The_tiles_cover_the_cells_in_range_at_every_zoom_whatever_the_grid_size(float zoom, float x, float y, int minRow, int maxRow, int minColumn, int maxColumn)
    {
        foreach (var cells in new[] { 100, 1200 })
        {
            using var map = new MapScene(cells, cells);
            map.Init();
            map.Zoom = zoom;
            map.Position = new Vector2(x, y);
            map.Scope.Tick();

            var expected = Cells(minRow, maxRow, minColumn, maxColumn);
            Assert.Equal(expected, map.ShownCells());
            Assert.Equal(expected.Count, map.ActiveTiles);
            Assert.Equal(new GridItemRange(minRow, maxRow, minColumn, maxColumn, map.Grid.CurrentRange.mCheckedPosition), map.Grid.CurrentRange);
            foreach (var group in map.Grid.ShownGroups)
                for (var item = group.First; item is not null; item = item.NextItem)
                {
                    Assert.Equal(new Vector2(item.Column * 100, -item.Row * 100), item.CachedRectTransform.AnchoredPosition);
                    Assert.Equal(item.Row * cells + item.Column, item.ItemIndex);
                }
        }
    }

    [Fact]
    public void Past_the_end_the_distance_is_taken_where_the_content_may_go_and_the_range_stops_at_the_last_cells()
    {
        using var map = new MapScene();
        map.Init();
        map.Position = new Vector2(-20000, 20000);
        map.Scope.Tick();
        // Clamped to 10,000 - 400 across and 10,000 - 800 down.
        Assert.Equal(new Vector2(9600, 9200), map.Grid.CurrentRange.mCheckedPosition);
        Assert.Equal(Cells(91, 99, 95, 99), map.ShownCells());
    }

    private static HashSet<(int, int)> Cells(int minRow, int maxRow, int minColumn, int maxColumn)
    {
        var cells = new HashSet<(int, int)>();
        for (var row = minRow; row <= maxRow; row++)
            for (var column = minColumn; column <= maxColumn; column++)
                cells.Add((row, column));
        return cells;
    }

    [Fact]
    public void A_frame_without_movement_asks_the_callback_for_nothing()
    {
        using var map = new MapScene();
        map.Init();
        map.Scope.Tick();
        var asked = map.Asked.Count;
        Assert.Equal(45, asked);
        map.Scope.Wait(1);
        Assert.Equal(asked, map.Asked.Count);
        map.Position = new Vector2(-100, 0);
        map.Scope.Tick();
        // One column more on the right (the left one is still within the recycle distance): nine new tiles.
        Assert.Equal(asked + 9, map.Asked.Count);
        Assert.Equal(Enumerable.Range(0, 9).Select(r => (r * 100 + 5, r, 5)), map.Asked.Skip(asked).OrderBy(a => a.Row));
    }

    [Fact]
    public void A_cell_without_a_tile_stops_its_row_in_that_direction()
    {
        using var map = new MapScene();
        map.Empty = (row, column) => (row == 2 && column == 2) || (row == 4 && column == 0);
        map.Init();
        map.Scope.Tick();
        var shown = map.ShownCells();
        // Row 2 is filled from its first cell and stops before the empty one; row 4 begins empty and stays so.
        Assert.Equal(new[] { 0, 1 }, shown.Where(c => c.Row == 2).Select(c => c.Column).Order());
        Assert.DoesNotContain(shown, c => c.Row == 4);
        Assert.Equal(5, shown.Count(c => c.Row == 3));
        Assert.DoesNotContain(map.Asked, a => a.Row == 2 && a.Column > 2);
        Assert.Contains((400, 4, 0), map.Asked);
    }

    [Fact]
    public void The_last_row_of_a_partial_grid_asks_only_for_cells_that_exist()
    {
        using var map = new MapScene(columns: 4, rows: 3);
        map.Grid.InitGridView(10, (view, _, _, _) => view.NewListViewItem("Tile"));
        map.Scope.Tick();
        Assert.Equal((3, 4), (map.Grid.RowCount, map.Grid.ColumnCount));
        Assert.Equal(10, map.ShownCells().Count);
        map.Grid.SetListItemCount(6, resetPos: false);
        Assert.Equal(6, map.ShownCells().Count);
        Assert.Equal(6, map.ActiveTiles);
        map.Grid.SetListItemCount(0, resetPos: false);
        Assert.Empty(map.ShownCells());
        Assert.Equal(0, map.ActiveTiles);
    }

    // arrangement, the content moved by (x, y) the way that shows further cells, then the tile of cell (1, 2).
    [Theory]
    [InlineData(GridItemArrangeType.TopLeftToBottomRight, -250f, 330f, 200f, -100f)]
    [InlineData(GridItemArrangeType.BottomLeftToTopRight, -250f, -330f, 200f, 100f)]
    [InlineData(GridItemArrangeType.TopRightToBottomLeft, 250f, 330f, -200f, -100f)]
    [InlineData(GridItemArrangeType.BottomRightToTopLeft, 250f, -330f, -200f, 100f)]
    public void Every_arrangement_places_its_tiles_from_its_corner_and_follows_the_content(GridItemArrangeType arrangement, float x, float y, float tileX, float tileY)
    {
        using var map = new MapScene();
        map.Grid.mArrangeType = arrangement;
        map.Init();
        map.Position = new Vector2(x, y);
        map.Scope.Tick();
        var corner = arrangement switch
        {
            GridItemArrangeType.BottomLeftToTopRight => new Vector2(0, 0),
            GridItemArrangeType.TopRightToBottomLeft => new Vector2(1, 1),
            GridItemArrangeType.BottomRightToTopLeft => new Vector2(1, 0),
            _ => new Vector2(0, 1),
        };
        Assert.Equal(corner, map.Content.Pivot);
        Assert.Equal(corner, map.Content.AnchorMin);
        Assert.Equal(new Vector2(tileX, tileY), map.Grid.GetItemPos(1, 2));
        // Moved 250 and 330 units in: rows 2 to 11 and columns 1 to 6, as for the top-left arrangement.
        var shown = map.ShownCells();
        Assert.Equal(60, shown.Count);
        Assert.Equal((2, 11, 1, 6), (shown.Min(c => c.Row), shown.Max(c => c.Row), shown.Min(c => c.Column), shown.Max(c => c.Column)));
        var tile = map.Grid.GetShownItemByRowColumn(5, 3)!;
        Assert.Equal(map.Grid.GetItemPos(5, 3), tile.CachedRectTransform.AnchoredPosition);
        Assert.Equal(corner, tile.CachedRectTransform.Pivot);
    }

    // fixed type, fixed count, cells, then rows and columns, and cell 7's address.
    [Theory]
    [InlineData(GridFixedType.ColumnCountFixed, 4, 10, 3, 4, 1, 3)]
    [InlineData(GridFixedType.ColumnCountFixed, 12, 10, 1, 10, 0, 7)]
    [InlineData(GridFixedType.RowCountFixed, 3, 10, 3, 4, 1, 2)]
    [InlineData(GridFixedType.RowCountFixed, 3, 0, 0, 0, 1, 2)]
    public void Counts_and_addresses_follow_the_fixed_dimension(GridFixedType fixedType, int fixedCount, int cells, int rows, int columns, int row7, int column7)
    {
        using var map = new MapScene();
        map.Grid.InitGridView(cells, (view, _, _, _) => view.NewListViewItem("Tile"),
            new LoopGridViewSettingParam { mGridFixedType = fixedType, mFixedRowOrColumnCount = fixedCount });
        Assert.Equal((rows, columns), (map.Grid.RowCount, map.Grid.ColumnCount));
        Assert.Equal((row7, column7), map.Grid.GetRowColumnByItemIndex(7));
        Assert.Equal(7, map.Grid.GetItemIndexByRowColumn(row7, column7));
        Assert.Equal((0, 0), map.Grid.GetRowColumnByItemIndex(-5));
    }

    [Fact]
    public void Columns_as_groups_when_rows_are_fixed()
    {
        using var map = new MapScene(columns: 50, rows: 20);
        map.Grid.InitGridView(1000, (view, _, _, _) => view.NewListViewItem("Tile"),
            new LoopGridViewSettingParam { mGridFixedType = GridFixedType.RowCountFixed, mFixedRowOrColumnCount = 20 });
        map.Position = new Vector2(-250, 330);
        map.Scope.Tick();
        Assert.Equal(Enumerable.Range(1, 6), map.Grid.ShownGroups.Select(g => g.GroupIndex));
        Assert.All(map.Grid.ShownGroups, g => Assert.Equal(10, g.Count));
        var item = map.Grid.GetShownItemByRowColumn(3, 4)!;
        Assert.Equal(4 * 20 + 3, item.ItemIndex);
        Assert.Same(item, map.Grid.GetShownItemByItemIndex(83));
    }
}

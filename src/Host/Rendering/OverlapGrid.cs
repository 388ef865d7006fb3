namespace Halyard.Host.Rendering;

/// <summary>
/// The cells the batcher files a pass's items in, so an item is compared only with the earlier items near it. The
/// grid spans the pass's items (cells of at least <see cref="SmallestCell"/> pixels, at most <see cref="MostAcross"/>
/// a side) and is kept from pass to pass; a cell counts as empty until something is entered in it in the present
/// segment, so emptying all of them is one count.
/// </summary>
internal sealed class OverlapGrid
{
    private const float SmallestCell = 128;
    private const int MostAcross = 32;
    private GridCell?[] _cells = [];
    private int _columns, _rows, _segment;
    private float _left, _top, _cellWidth, _cellHeight;

    /// <summary>Lays the grid over <paramref name="area"/>, the shown bounds of every item of the pass, emptied.</summary>
    public void Cover(Rect area)
    {
        _cellWidth = Math.Max(SmallestCell, area.Width / MostAcross);
        _cellHeight = Math.Max(SmallestCell, area.Height / MostAcross);
        (_left, _top) = (area.X, area.Y);
        _columns = Math.Clamp((int)MathF.Ceiling(area.Width / _cellWidth), 1, MostAcross);
        _rows = Math.Clamp((int)MathF.Ceiling(area.Height / _cellHeight), 1, MostAcross);
        if (_cells.Length < _columns * _rows) _cells = new GridCell?[_columns * _rows];
        NewSegment();
    }

    /// <summary>Empties every cell: what follows a stencil write never moves across it.</summary>
    public void NewSegment() => _segment++;

    /// <summary>The cells <paramref name="bounds"/> touches, first and last column and row; a part outside the grid counts in its edge cells.</summary>
    public (int X0, int X1, int Y0, int Y1) CellsOf(Rect bounds) =>
        (Column(bounds.X), Column(bounds.XMax), Row(bounds.Y), Row(bounds.YMax));

    /// <summary>The cell with what was entered in it in this segment, or none.</summary>
    public GridCell? At(int column, int row) => _cells[row * _columns + column] is { } cell && cell.Segment == _segment ? cell : null;

    public void Enter(int column, int row, int item, int depth, int state)
    {
        ref var cell = ref _cells[row * _columns + column];
        cell ??= new GridCell();
        if (cell.Segment != _segment) cell.Clear(_segment);
        cell.Enter(item, depth, state);
    }

    private int Column(float x) => Math.Clamp((int)MathF.Floor((x - _left) / _cellWidth), 0, _columns - 1);
    private int Row(float y) => Math.Clamp((int)MathF.Floor((y - _top) / _cellHeight), 0, _rows - 1);
}

/// <summary>
/// The items entered in one cell with their depths, shallowest first (the newest of equal depths last), and how
/// deep the deepest of them are. Looking from the deepest down, the search for what lifts an item stops at the
/// first item that cannot: every one before it is as shallow or shallower.
/// </summary>
internal sealed class GridCell
{
    public readonly List<(int Item, int Depth)> Items = new();
    private int _maxDepth = -1;
    /// <summary>The state shared by every item at the deepest depth; -1 when they differ.</summary>
    private int _deepState = -1;

    /// <summary>The segment of a pass the items were entered in.</summary>
    public int Segment { get; private set; } = -1;

    /// <summary>The most that anything in the cell can lift an item of <paramref name="state"/> to.</summary>
    public int MostFor(int state) => _maxDepth + (_deepState == state ? 0 : 1);

    public void Enter(int item, int depth, int state)
    {
        // Items mostly come deeper than what the cell holds: they go at the end.
        var at = Items.Count;
        while (at > 0 && Items[at - 1].Depth > depth) at--;
        Items.Insert(at, (item, depth));
        if (depth > _maxDepth) (_maxDepth, _deepState) = (depth, state);
        else if (depth == _maxDepth && _deepState != state) _deepState = -1;
    }

    public void Clear(int segment)
    {
        Items.Clear();
        (_maxDepth, _deepState, Segment) = (-1, -1, segment);
    }
}

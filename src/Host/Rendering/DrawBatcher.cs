using System.Runtime.InteropServices;

namespace Halyard.Host.Rendering;

/// <summary>
/// Groups a pass's items into draw calls without changing the picture. Each item gets a depth: one above every
/// earlier item it overlaps that needs other state, level with overlapping items of the same state. Items are
/// then drawn depth by depth, and at one depth state by state, so items that do not overlap share draw calls
/// across the hierarchy. Items that write the stencil (masks) keep their place: nothing moves across them.
/// When a pass's items are the same as last frame's, last frame's order is kept if it still holds, or if working the
/// depths out again gives the same ones (<see cref="SortedOrder"/>).
/// </summary>
internal sealed class DrawBatcher
{
    private const int CellSize = 128;
    private readonly List<DrawBatch> _batches = new();
    private int[] _order = new int[64];
    private int _orderCount;
    private int[] _depth = new int[64];
    private int[] _stateId = new int[64];
    private readonly List<DrawItem> _states = new();
    /// <summary>Most cells kept between frames; the screen holds a few hundred, more means items far off it.</summary>
    private const int MostCellsKept = 4096;
    /// <summary>Cells stay from frame to frame and are emptied when first used in a new segment of a pass.</summary>
    private readonly Dictionary<long, GridCell> _cells = new();
    private int _segment;
    private SortKey[] _keys = new SortKey[64];
    private Rect[] _shown = new Rect[64];
    private readonly Dictionary<int, SortedOrder> _previous = new();
    private int _passIndex;

    public IReadOnlyList<DrawBatch> Batches => _batches;
    public ReadOnlySpan<int> Order => _order.AsSpan(0, _orderCount);

    public void Begin()
    {
        _batches.Clear();
        _orderCount = 0;
        _passIndex = 0;
    }

    public void Batch(DrawItem[] items, int start, int count)
    {
        Grow(ref _order, _orderCount + count);
        var orderStart = _orderCount;
        if (!_previous.TryGetValue(_passIndex, out var previous)) _previous[_passIndex] = previous = new SortedOrder();
        _passIndex++;
        var reuse = previous.TryReuse(items, start, count);
        if (!reuse)
        {
            AssignDepths(items, start, count);
            // Items whose depths come out as last frame's are drawn in last frame's order, by last frame's draw calls.
            reuse = previous.KeepsDepths(items, start, count, _depth.AsSpan(0, count), _stateId.AsSpan(0, count));
        }
        if (!reuse)
        {
            Sort(start, count);
            previous.Remember(items, start, count, _order.AsSpan(orderStart, count), _depth.AsSpan(0, count), _stateId.AsSpan(0, count));
            _orderCount += count;
            var batchStart = _batches.Count;
            EmitBatches(items, orderStart, count);
            previous.RememberBatches(_batches, batchStart, orderStart);
            return;
        }
        previous.CopyTo(_order.AsSpan(orderStart, count), start);
        _orderCount += count;
        // The same items in the same order with the same states: last frame's draw calls, with this frame's items.
        foreach (var (itemStart, itemCount) in previous.Batches)
        {
            ref readonly var first = ref items[_order[orderStart + itemStart]];
            _batches.Add(new DrawBatch(first.Texture, first.Material, first.Clip, first.Stencil, orderStart + itemStart, itemCount));
        }
    }

    private void AssignDepths(DrawItem[] items, int start, int count)
    {
        Grow(ref _depth, count);
        Grow(ref _stateId, count);
        Grow(ref _shown, count);
        _states.Clear();
        var segmentStart = 0;
        var depthBase = 0;
        for (var k = 0; k < count; k++)
        {
            ref readonly var item = ref items[start + k];
            _stateId[k] = StateId(item);
            // A stencil write is a wall: everything before it is drawn before it, everything after it after.
            if (item.Stencil.WriteMask != 0)
            {
                var wall = Math.Max(depthBase, MaxDepth(segmentStart, k) + 1);
                _depth[k] = wall;
                depthBase = wall + 1;
                segmentStart = k + 1;
                ClearCells();
                continue;
            }
            PlaceOverEarlier(items, start, k, depthBase);
        }
        ClearCells();
    }

    /// <summary>Orders the pass by depth, then state, then the items' own order.</summary>
    private void Sort(int start, int count)
    {
        Grow(ref _keys, count);
        for (var k = 0; k < count; k++) _keys[k] = new SortKey(_depth[k], _stateId[k], k);
        Array.Sort(_keys, 0, count);
        for (var k = 0; k < count; k++) _order[_orderCount + k] = start + _keys[k].Item;
    }

    private int MaxDepth(int from, int to)
    {
        var max = -1;
        for (var k = from; k < to; k++) max = Math.Max(max, _depth[k]);
        return max;
    }

    /// <summary>
    /// Gives item <paramref name="k"/> the depth it needs above the earlier items it overlaps since the last wall
    /// (at least <paramref name="depthBase"/>), and enters it in the cells it covers. A cell knows how deep its
    /// deepest items are and whether they share one state, and its items are looked at newest first, so a cell
    /// stops being searched once nothing in it can lift the item higher: in a crowd of overlapping markers the
    /// newest is nearly always the deepest.
    /// </summary>
    private void PlaceOverEarlier(DrawItem[] items, int start, int k, int depthBase)
    {
        ref readonly var item = ref items[start + k];
        // Nothing shows outside the clip: a map-sized image clipped to its view stands in the view's cells only.
        var b = _shown[k] = item.Clip is { } clip ? item.Bounds.Intersect(clip) : item.Bounds;
        int x0 = Cell(b.X), x1 = Cell(b.XMax), y0 = Cell(b.Y), y1 = Cell(b.YMax);
        var state = _stateId[k];
        var depth = depthBase;
        for (var cy = y0; cy <= y1; cy++)
            for (var cx = x0; cx <= x1; cx++)
            {
                if (!_cells.TryGetValue(Key(cx, cy), out var cell) || cell.Segment != _segment || depth >= cell.MostFor(state)) continue;
                var entries = cell.Items;
                for (var e = entries.Count - 1; e >= 0; e--)
                {
                    var j = entries[e];
                    var above = _depth[j] + (_stateId[j] == state ? 0 : 1);
                    if (above <= depth || !_shown[j].Overlaps(b)) continue;
                    depth = above;
                    if (depth >= cell.MostFor(state)) break;
                }
            }
        _depth[k] = depth;
        for (var cy = y0; cy <= y1; cy++)
            for (var cx = x0; cx <= x1; cx++)
            {
                ref var cell = ref CollectionsMarshal.GetValueRefOrAddDefault(_cells, Key(cx, cy), out _);
                cell ??= new GridCell();
                if (cell.Segment != _segment) cell.Clear(_segment);
                cell.Enter(k, depth, state);
            }
    }

    private void EmitBatches(DrawItem[] items, int orderStart, int count)
    {
        for (var k = 0; k < count;)
        {
            ref readonly var first = ref items[_order[orderStart + k]];
            var end = k + 1;
            while (end < count && items[_order[orderStart + end]].SharesStateWith(first)) end++;
            _batches.Add(new DrawBatch(first.Texture, first.Material, first.Clip, first.Stencil, orderStart + k, end - k));
            k = end;
        }
    }

    private int StateId(in DrawItem item)
    {
        for (var i = 0; i < _states.Count; i++)
            if (_states[i].SharesStateWith(item)) return i;
        _states.Add(item);
        return _states.Count - 1;
    }

    /// <summary>Empties every cell at once: they count as empty until used in the new segment.</summary>
    private void ClearCells()
    {
        if (_cells.Count > MostCellsKept) _cells.Clear();
        _segment++;
    }

    private static int Cell(float v) => (int)MathF.Floor(v / CellSize);
    private static long Key(int x, int y) => (long)x << 32 | (uint)y;

    /// <summary>The items entered in one cell, oldest first, and the deepest of them.</summary>
    private sealed class GridCell
    {
        public readonly List<int> Items = new();
        private int _maxDepth = -1;
        /// <summary>The state shared by every item at the deepest depth; -1 when they differ.</summary>
        private int _deepState = -1;

        /// <summary>The most that anything in the cell can lift an item of <paramref name="state"/> to.</summary>
        public int MostFor(int state) => _maxDepth + (_deepState == state ? 0 : 1);

        public void Enter(int item, int depth, int state)
        {
            Items.Add(item);
            if (depth > _maxDepth) (_maxDepth, _deepState) = (depth, state);
            else if (depth == _maxDepth && _deepState != state) _deepState = -1;
        }

        /// <summary>The segment of a pass the items were entered in.</summary>
        public int Segment { get; private set; } = -1;

        public void Clear(int segment)
        {
            Items.Clear();
            (_maxDepth, _deepState, Segment) = (-1, -1, segment);
        }
    }

    private readonly record struct SortKey(int Depth, int State, int Item) : IComparable<SortKey>
    {
        public int CompareTo(SortKey other)
        {
            var c = Depth.CompareTo(other.Depth);
            if (c != 0) return c;
            c = State.CompareTo(other.State);
            return c != 0 ? c : Item.CompareTo(other.Item);
        }
    }

    private static void Grow<T>(ref T[] array, int size)
    {
        if (array.Length < size) Array.Resize(ref array, Math.Max(size, array.Length * 2));
    }
}

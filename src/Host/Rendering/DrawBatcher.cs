namespace Halyard.Host.Rendering;

/// <summary>
/// Groups a pass's items into draw calls without changing the picture. Each item gets a depth: one above every
/// earlier item it overlaps that needs other state, level with overlapping items of the same state. Items are
/// then drawn depth by depth, and at one depth state by state, so items that do not overlap share draw calls
/// across the hierarchy. Items that write the stencil (masks) keep their place: nothing moves across them.
/// When a pass's items are the same as last frame's, last frame's order is kept if it still holds (<see cref="SortedOrder"/>).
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
    private readonly Dictionary<long, List<int>> _cells = new();
    private readonly Stack<List<int>> _spareCells = new();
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
        if (!previous.TryReuse(items, start, count))
        {
            Sort(items, start, count);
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

    private void Sort(DrawItem[] items, int start, int count)
    {
        Grow(ref _depth, count);
        Grow(ref _stateId, count);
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
            _depth[k] = Math.Max(depthBase, DepthOver(items, start, k));
        }
        ClearCells();
        for (var k = 0; k < count; k++) _order[_orderCount + k] = start + k;
        var depth = _depth;
        var stateId = _stateId;
        Array.Sort(_order, _orderCount, count, Comparer<int>.Create((a, b) =>
        {
            int ia = a - start, ib = b - start;
            var c = depth[ia].CompareTo(depth[ib]);
            if (c != 0) return c;
            c = stateId[ia].CompareTo(stateId[ib]);
            return c != 0 ? c : ia.CompareTo(ib);
        }));
    }

    private int MaxDepth(int from, int to)
    {
        var max = -1;
        for (var k = from; k < to; k++) max = Math.Max(max, _depth[k]);
        return max;
    }

    /// <summary>The depth item <paramref name="k"/> needs above the earlier items it overlaps since the last wall; -1 when it overlaps none.</summary>
    private int DepthOver(DrawItem[] items, int start, int k)
    {
        ref readonly var item = ref items[start + k];
        // Nothing shows outside the clip: a map-sized image clipped to its view stands in the view's cells only.
        var b = item.Clip is { } clip ? item.Bounds.Intersect(clip) : item.Bounds;
        int x0 = Cell(b.X), x1 = Cell(b.XMax), y0 = Cell(b.Y), y1 = Cell(b.YMax);
        var depth = -1;
        for (var cy = y0; cy <= y1; cy++)
            for (var cx = x0; cx <= x1; cx++)
            {
                if (!_cells.TryGetValue(Key(cx, cy), out var cell)) continue;
                foreach (var j in cell)
                {
                    ref readonly var other = ref items[start + j];
                    if (!other.Bounds.Overlaps(b)) continue;
                    var above = _depth[j] + (_stateId[j] == _stateId[k] ? 0 : 1);
                    if (above > depth) depth = above;
                }
            }
        for (var cy = y0; cy <= y1; cy++)
            for (var cx = x0; cx <= x1; cx++)
            {
                var key = Key(cx, cy);
                if (!_cells.TryGetValue(key, out var cell)) _cells[key] = cell = _spareCells.Count > 0 ? _spareCells.Pop() : new List<int>();
                cell.Add(k);
            }
        return depth;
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

    private void ClearCells()
    {
        foreach (var cell in _cells.Values)
        {
            cell.Clear();
            _spareCells.Push(cell);
        }
        _cells.Clear();
    }

    private static int Cell(float v) => (int)MathF.Floor(v / CellSize);
    private static long Key(int x, int y) => (long)x << 32 | (uint)y;

    private static void Grow(ref int[] array, int size)
    {
        if (array.Length < size) Array.Resize(ref array, Math.Max(size, array.Length * 2));
    }
}

using System.Numerics;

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
    private readonly List<DrawBatch> _batches = new();
    private int[] _order = new int[64];
    private int _orderCount;
    private int[] _depth = new int[64];
    private int[] _stateId = new int[64];
    private readonly List<DrawItem> _states = new();
    private readonly OverlapGrid _grid = new();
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
        _grid.Cover(ShownBounds(items, start, count));
        var segmentStart = 0;
        var depthBase = 0;
        for (var k = 0; k < count; k++)
        {
            ref readonly var item = ref items[start + k];
            _stateId[k] = StateId(item, k == 0 ? -1 : _stateId[k - 1]);
            // A stencil write is a wall: everything before it is drawn before it, everything after it after.
            if (item.Stencil.WriteMask != 0)
            {
                var wall = Math.Max(depthBase, MaxDepth(segmentStart, k) + 1);
                _depth[k] = wall;
                depthBase = wall + 1;
                segmentStart = k + 1;
                _grid.NewSegment();
                continue;
            }
            PlaceOverEarlier(k, depthBase);
        }
    }

    /// <summary>What the pass's items show, each within its clip (nothing shows outside it), and the box round all of it.</summary>
    private Rect ShownBounds(DrawItem[] items, int start, int count)
    {
        var (min, max) = (new Vector2(float.PositiveInfinity), new Vector2(float.NegativeInfinity));
        for (var k = 0; k < count; k++)
        {
            ref readonly var item = ref items[start + k];
            // A map-sized image clipped to its view stands in the view's cells only.
            var b = _shown[k] = item.Clip is { } clip ? item.Bounds.Intersect(clip) : item.Bounds;
            min = Vector2.Min(min, b.Min);
            max = Vector2.Max(max, new Vector2(b.XMax, b.YMax));
        }
        return count == 0 || !float.IsFinite(min.X + min.Y + max.X + max.Y) ? default : Rect.FromMinMax(min, max);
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
    /// deepest items are and whether they share one state, and its items are looked at deepest first, so a cell
    /// stops being searched once nothing left in it can lift the item higher.
    /// </summary>
    private void PlaceOverEarlier(int k, int depthBase)
    {
        var b = _shown[k];
        var (x0, x1, y0, y1) = _grid.CellsOf(b);
        var state = _stateId[k];
        var depth = depthBase;
        for (var cy = y0; cy <= y1; cy++)
            for (var cx = x0; cx <= x1; cx++)
            {
                if (_grid.At(cx, cy) is not { } cell || depth >= cell.MostFor(state)) continue;
                var entries = cell.Items;
                for (var e = entries.Count - 1; e >= 0; e--)
                {
                    var (j, below) = entries[e];
                    if (below + 1 <= depth) break;
                    var above = below + (_stateId[j] == state ? 0 : 1);
                    if (above <= depth || !_shown[j].Overlaps(b)) continue;
                    depth = above;
                    if (depth >= cell.MostFor(state)) break;
                }
            }
        _depth[k] = depth;
        for (var cy = y0; cy <= y1; cy++)
            for (var cx = x0; cx <= x1; cx++)
                _grid.Enter(cx, cy, k, depth, state);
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

    /// <param name="previous">The state of the item before, which most items share.</param>
    private int StateId(in DrawItem item, int previous)
    {
        if (previous >= 0 && _states[previous].SharesStateWith(item)) return previous;
        for (var i = 0; i < _states.Count; i++)
            if (_states[i].SharesStateWith(item)) return i;
        _states.Add(item);
        return _states.Count - 1;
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

namespace Halyard.Host.Rendering;

/// <summary>
/// A pass's drawing order from last frame with what it was worked out from: each item's source, state, bounds
/// and depth. When the same items come again and only a few moved, the old depths are checked against the
/// moved items' new overlaps; if every overlap is still ordered as its states need, the old order stands and
/// the overlap search is skipped. Depths larger than needed stay correct, they only cost draw calls.
/// </summary>
internal sealed class SortedOrder
{
    private const int MostMovedToCheck = 32;
    private (HostObject Source, DrawItem State, Rect Bounds, int Depth, int StateId)[] _items = [];
    private int[] _order = [];
    private int _count = -1;
    private readonly List<int> _moved = new();
    private readonly List<(int ItemStart, int ItemCount)> _batches = new();

    /// <summary>Last frame's draw calls, as ranges of the order counted from the pass's first entry.</summary>
    public List<(int ItemStart, int ItemCount)> Batches => _batches;

    public void RememberBatches(IReadOnlyList<DrawBatch> batches, int firstBatch, int orderStart)
    {
        _batches.Clear();
        for (var b = firstBatch; b < batches.Count; b++) _batches.Add((batches[b].ItemStart - orderStart, batches[b].ItemCount));
    }

    public bool TryReuse(DrawItem[] items, int start, int count)
    {
        if (count != _count) return false;
        _moved.Clear();
        for (var k = 0; k < count; k++)
        {
            ref readonly var item = ref items[start + k];
            ref readonly var seen = ref _items[k];
            if (!ReferenceEquals(item.Source, seen.Source) || !item.SharesStateWith(seen.State)) return false;
            if (item.Bounds == seen.Bounds) continue;
            if (item.Stencil.WriteMask != 0 || _moved.Count == MostMovedToCheck) return false;
            _moved.Add(k);
        }
        foreach (var k in _moved)
            if (!StillOrdered(items, start, count, k)) return false;
        foreach (var k in _moved) _items[k].Bounds = items[start + k].Bounds;
        return true;
    }

    /// <summary>
    /// Whether the same items as last frame came out with the same depths and states, so last frame's order is
    /// still the one a sort gives; their new bounds are kept then.
    /// </summary>
    public bool KeepsDepths(DrawItem[] items, int start, int count, ReadOnlySpan<int> depths, ReadOnlySpan<int> stateIds)
    {
        if (count != _count) return false;
        for (var k = 0; k < count; k++)
        {
            ref readonly var seen = ref _items[k];
            if (depths[k] != seen.Depth || stateIds[k] != seen.StateId || !ReferenceEquals(items[start + k].Source, seen.Source)
                || !items[start + k].SharesStateWith(seen.State)) return false;
        }
        for (var k = 0; k < count; k++) _items[k].Bounds = items[start + k].Bounds;
        return true;
    }

    /// <summary>Whether item <paramref name="k"/> at its new bounds is still above what it overlaps before it and below what it overlaps after it.</summary>
    private bool StillOrdered(DrawItem[] items, int start, int count, int k)
    {
        var bounds = items[start + k].Bounds;
        ref readonly var moved = ref _items[k];
        for (var j = 0; j < count; j++)
        {
            if (j == k || !items[start + j].Bounds.Overlaps(bounds)) continue;
            ref readonly var other = ref _items[j];
            var gap = other.StateId == moved.StateId ? 0 : 1;
            if (j < k ? moved.Depth < other.Depth + gap : other.Depth < moved.Depth + gap) return false;
        }
        return true;
    }

    /// <param name="order">Item indexes as sorted, counted from the list's first item.</param>
    public void Remember(DrawItem[] items, int start, int count, ReadOnlySpan<int> order, ReadOnlySpan<int> depths, ReadOnlySpan<int> stateIds)
    {
        if (_items.Length < count)
        {
            _items = new (HostObject, DrawItem, Rect, int, int)[count];
            _order = new int[count];
        }
        for (var k = 0; k < count; k++)
        {
            ref readonly var item = ref items[start + k];
            // The mesh changes under the item next frame; its bounds now are kept beside the state.
            _items[k] = (item.Source, item, item.Bounds, depths[k], stateIds[k]);
            _order[k] = order[k] - start;
        }
        _count = count;
    }

    public void CopyTo(Span<int> order, int start)
    {
        for (var k = 0; k < _count; k++) order[k] = _order[k] + start;
    }
}

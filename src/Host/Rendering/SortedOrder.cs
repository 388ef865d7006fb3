namespace Halyard.Host.Rendering;

/// <summary>
/// A pass's drawing order from last frame, with what it was computed from (source, state and bounds of each
/// item), so an unchanged pass skips the overlap search.
/// </summary>
internal sealed class SortedOrder
{
    private (HostObject Source, DrawItem State, Rect Bounds)[] _items = [];
    private int[] _order = [];
    private int _count = -1;

    public bool Matches(DrawItem[] items, int start, int count)
    {
        if (count != _count) return false;
        for (var k = 0; k < count; k++)
        {
            ref readonly var item = ref items[start + k];
            ref readonly var seen = ref _items[k];
            if (!ReferenceEquals(item.Source, seen.Source) || item.Bounds != seen.Bounds || !item.SharesStateWith(seen.State)) return false;
        }
        return true;
    }

    /// <param name="order">Item indexes as sorted, counted from the list's first item.</param>
    public void Remember(DrawItem[] items, int start, int count, ReadOnlySpan<int> order)
    {
        if (_items.Length < count)
        {
            _items = new (HostObject, DrawItem, Rect)[count];
            _order = new int[count];
        }
        for (var k = 0; k < count; k++)
        {
            ref readonly var item = ref items[start + k];
            // Only the state is kept, not the geometry arrays, which belong to the graphics.
            _items[k] = (item.Source, item with { Vertices = [], Indices = [] }, item.Bounds);
            _order[k] = order[k] - start;
        }
        _count = count;
    }

    public void CopyTo(Span<int> order, int start)
    {
        for (var k = 0; k < _count; k++) order[k] = _order[k] + start;
    }
}

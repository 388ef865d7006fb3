namespace Halyard;

/// <summary>
/// One shown row (columns fixed) or column (rows fixed) of a grid view: its tiles as a doubly linked chain in
/// column (or row) order, so the view adds and drops tiles at either end without moving the others.
/// </summary>
public sealed class GridItemGroup
{
    /// <summary>The row or column number; -1 while idle.</summary>
    public int GroupIndex { get; set; } = -1;
    public int Count { get; private set; }
    public LoopGridViewItem? First { get; private set; }
    public LoopGridViewItem? Last { get; private set; }

    /// <summary>The tile at <paramref name="position"/> along the group (its column for a row), found by walking the chain.</summary>
    public LoopGridViewItem? Find(int position, GridFixedType fixedType)
    {
        for (var item = First; item is not null; item = item.NextItem)
            if ((fixedType == GridFixedType.ColumnCountFixed ? item.Column : item.Row) == position) return item;
        return null;
    }

    public void AddFirst(LoopGridViewItem item)
    {
        item.PrevItem = null;
        item.NextItem = First;
        if (First is null) Last = item;
        else First.PrevItem = item;
        First = item;
        Count++;
    }

    public void AddLast(LoopGridViewItem item)
    {
        item.NextItem = null;
        item.PrevItem = Last;
        if (Last is null) First = item;
        else Last.NextItem = item;
        Last = item;
        Count++;
    }

    public LoopGridViewItem? RemoveFirst()
    {
        var item = First;
        if (item is null) return null;
        First = item.NextItem;
        if (First is null) Last = null;
        else First.PrevItem = null;
        item.ClearLinks();
        Count--;
        return item;
    }

    public LoopGridViewItem? RemoveLast()
    {
        var item = Last;
        if (item is null) return null;
        Last = item.PrevItem;
        if (Last is null) First = null;
        else Last.NextItem = null;
        item.ClearLinks();
        Count--;
        return item;
    }

    /// <summary>The new tile takes the old one's place in the chain; the old one leaves it.</summary>
    public void Replace(LoopGridViewItem old, LoopGridViewItem replacement)
    {
        replacement.PrevItem = old.PrevItem;
        replacement.NextItem = old.NextItem;
        if (old.PrevItem is not null) old.PrevItem.NextItem = replacement;
        if (old.NextItem is not null) old.NextItem.PrevItem = replacement;
        if (First == old) First = replacement;
        if (Last == old) Last = replacement;
        old.ClearLinks();
    }

    public void Clear()
    {
        First = null;
        Last = null;
        Count = 0;
        GroupIndex = -1;
    }
}

using System.Numerics;
using Vantor;

namespace Halyard;

/// <summary>The shown range and the content update: which cells have tiles, and the groups and pools that hold them.</summary>
public partial class LoopGridView_WorldMap
{
    private GridItemRange _curFrameItemRangeData;

    /// <summary>The rows and columns the last update kept tiles for.</summary>
    public GridItemRange CurrentRange => _curFrameItemRangeData;

    /// <summary>
    /// How far the viewport's grid corner lies inside the grid, in the content's own units: the container's
    /// anchored position divided by its zoom, measured from its grid corner whatever its pivot, clamped to where
    /// the container may go, as distances.
    /// </summary>
    private Vector2 GetContainerMovedDistance()
    {
        var container = _containerTrans!;
        var p = container.AnchoredPosition;
        var s = ContainerScale;
        var q = container.Pivot;
        var c = GridArrangement.Corner(mArrangeType);
        var size = ContainerSize;
        var moved = new Vector2(p.X / s.X + (c.X - q.X) * size.X, p.Y / s.Y + (c.Y - q.Y) * size.Y);
        moved = ClampPosition(moved, Vector2.One);
        return new Vector2(MathF.Abs(moved.X), MathF.Abs(moved.Y));
    }

    /// <summary>
    /// A container position clamped to where the container can go at zoom <paramref name="scale"/>: from its rest
    /// position against the grid's direction, by as much as it is larger than the viewport.
    /// </summary>
    private Vector2 ClampPosition(Vector2 position, Vector2 scale)
    {
        var sign = GridArrangement.Sign(mArrangeType);
        var max = ContainerSize * scale - ViewPortSize;
        return new Vector2(GridArrangement.Clamp(position.X, sign.X, max.X), GridArrangement.Clamp(position.Y, sign.Y, max.Y));
    }

    private void ClampContainerPosition()
    {
        if (_containerTrans is null) return;
        var clamped = ClampPosition(_containerTrans.AnchoredPosition, ContainerScale);
        if (clamped != _containerTrans.AnchoredPosition) _containerTrans.AnchoredPosition = clamped;
    }

    /// <summary>The cell under a point of the grid (its distance from the grid's corner), each index clamped into the grid.</summary>
    private RowColumnPair GetCeilItemRowColumnAtGivenAbsPos(float ax, float ay)
    {
        ax = MathF.Abs(ax);
        ay = MathF.Abs(ay);
        var row = (int)MathF.Ceiling((ay - _startPadding.Y) / _itemSizeWithPadding.Y) - 1;
        var column = (int)MathF.Ceiling((ax - _startPadding.X) / _itemSizeWithPadding.X) - 1;
        return new RowColumnPair(Math.Clamp(row, 0, Math.Max(0, _rowCount - 1)), Math.Clamp(column, 0, Math.Max(0, _columnCount - 1)));
    }

    /// <summary>
    /// The rows and columns within the viewport plus the recycle distance. The viewport's size enters as it is, not
    /// divided by the zoom: below a zoom of 1 the recycle distance has to make up for what the viewport shows more.
    /// Worked out again only when the content moved or a check was asked for.
    /// </summary>
    private void UpdateCurFrameItemRangeData()
    {
        var distance = GetContainerMovedDistance();
        if (_needCheckContentPosLeftCount <= 0 && distance == _curFrameItemRangeData.mCheckedPosition) return;
        if (_needCheckContentPosLeftCount > 0) _needCheckContentPosLeftCount--;
        var recycle = mItemRecycleDistance;
        var min = GetCeilItemRowColumnAtGivenAbsPos(Math.Max(0, distance.X - recycle.X), Math.Max(0, distance.Y - recycle.Y));
        var max = GetCeilItemRowColumnAtGivenAbsPos(distance.X + recycle.X + ViewPortWidth, distance.Y + recycle.Y + ViewPortHeight);
        _curFrameItemRangeData = new GridItemRange(min.mRow, max.mRow, min.mColumn, max.mColumn, distance);
    }

    /// <summary>Brings the shown tiles to the range: groups out of it go back whole, groups and tiles at its edges are added or dropped.</summary>
    public void UpdateListView()
    {
        _listUpdateCheckFrameCount++;
        if (_itemTotalCount == 0)
        {
            if (_itemGroupList.Count > 0) RecycleAllItem();
            return;
        }
        if (_containerTrans is null) return;
        UpdateCurFrameItemRangeData();
        var range = _curFrameItemRangeData;
        var rows = mGridFixedType == GridFixedType.ColumnCountFixed;
        var (minGroup, maxGroup) = rows ? (range.mMinRow, range.mMaxRow) : (range.mMinColumn, range.mMaxColumn);
        var (minCross, maxCross) = rows ? (range.mMinColumn, range.mMaxColumn) : (range.mMinRow, range.mMaxRow);
        for (var i = _itemGroupList.Count - 1; i >= 0; i--)
        {
            var group = _itemGroupList[i];
            if (group.GroupIndex >= minGroup && group.GroupIndex <= maxGroup) continue;
            RecycleItemGroupTmp(group);
            _itemGroupList.RemoveAt(i);
        }
        if (_itemGroupList.Count == 0) _itemGroupList.Add(CreateItemGroup(minGroup));
        while (_itemGroupList[0].GroupIndex > minGroup) _itemGroupList.Insert(0, CreateItemGroup(_itemGroupList[0].GroupIndex - 1));
        while (_itemGroupList[^1].GroupIndex < maxGroup) _itemGroupList.Add(CreateItemGroup(_itemGroupList[^1].GroupIndex + 1));
        foreach (var group in _itemGroupList) UpdateGroup(group, minCross, maxCross, rows);
    }

    private void UpdateGroup(GridItemGroup group, int min, int max, bool rows)
    {
        while (group.First is { } first && Cross(first, rows) < min) RecycleItemTmp(group.RemoveFirst()!);
        while (group.Last is { } last && (Cross(last, rows) > max || last.ItemIndex >= _itemTotalCount)) RecycleItemTmp(group.RemoveLast()!);
        if (group.First is null)
        {
            var item = NewItemInGroup(group.GroupIndex, min, rows);
            if (item is null) return;
            group.AddFirst(item);
        }
        while (Cross(group.First!, rows) > min)
        {
            var item = NewItemInGroup(group.GroupIndex, Cross(group.First!, rows) - 1, rows);
            if (item is null) break;
            group.AddFirst(item);
        }
        while (Cross(group.Last!, rows) < max)
        {
            var item = NewItemInGroup(group.GroupIndex, Cross(group.Last!, rows) + 1, rows);
            if (item is null) break;
            group.AddLast(item);
        }
    }

    private static int Cross(LoopGridViewItem item, bool rows) => rows ? item.Column : item.Row;

    private LoopGridViewItem? NewItemInGroup(int groupIndex, int cross, bool rows) =>
        rows ? GetNewItemByRowColumn(groupIndex, cross) : GetNewItemByRowColumn(cross, groupIndex);

    /// <summary>The callback's tile for a cell of the grid (none for a cell outside it), given its cell and placed.</summary>
    private LoopGridViewItem? GetNewItemByRowColumn(int row, int column)
    {
        var index = GetItemIndexByRowColumn(row, column);
        if (index < 0 || index >= _itemTotalCount || _onGetItemByRowColumn is null) return null;
        var item = _onGetItemByRowColumn(this, index, row, column);
        if (item is null) return null;
        item.ItemIndex = index;
        item.Row = row;
        item.Column = column;
        item.ItemCreatedCheckFrameCount = _listUpdateCheckFrameCount;
        item.ClearLinks();
        item.CachedRectTransform.AnchoredPosition3D = new Vector3(GetItemPos(row, column), 0);
        return item;
    }

    private GridItemGroup CreateItemGroup(int groupIndex)
    {
        GridItemGroup group;
        if (_itemGroupObjPool.Count > 0)
        {
            group = _itemGroupObjPool[^1];
            _itemGroupObjPool.RemoveAt(_itemGroupObjPool.Count - 1);
        }
        else group = new GridItemGroup();
        group.GroupIndex = groupIndex;
        return group;
    }

    private void RecycleItemGroupTmp(GridItemGroup group)
    {
        while (group.RemoveFirst() is { } item) RecycleItemTmp(item);
        group.Clear();
        _itemGroupObjPool.Add(group);
    }

    private void RecycleAllItem()
    {
        foreach (var group in _itemGroupList) RecycleItemGroupTmp(group);
        _itemGroupList.Clear();
    }

    private void RecycleItemTmp(LoopGridViewItem item)
    {
        if (_itemPoolDict.TryGetValue(item.ItemPrefabName, out var pool)) pool.Recycle(item);
        else
        {
            // Not one of this view's tiles: it cannot be pooled, but it leaves the map.
            Log.Warning("LoopGridView '{0}': the tile '{1}' comes from no pool of this view", Name, item.Name);
            item.SceneObject.SetActive(false);
        }
    }

    /// <summary>The end-of-frame pool step: tiles recycled and not taken again are switched off and pooled.</summary>
    private void ClearAllTmpRecycledItem()
    {
        foreach (var pool in _itemPoolList) pool.EndFrame();
    }
}


using System.Numerics;
using Halyard.Host;
using Halyard.Host.Templates;
using Halyard.Host.UI;
using Halyard.Host.UI.Events;
using Halyard.Host.UI.Layout;
using Vantor;

namespace Halyard;

/// <summary>
/// The world map as a recycling grid of tiles inside a <see cref="LimitedScrollRect"/> on the same object. The
/// scripts give the number of cells and a callback that makes the tile of a cell; the view asks for tiles as cells
/// come within the viewport plus <see cref="mItemRecycleDistance"/>, keeps the shown ones in groups (rows or
/// columns), and hands those that leave to their template's pool, so a map of millions of cells costs a screenful of
/// tiles. The shown range is worked out in the content's own units, so zooming the content (scaling it) brings
/// tiles in and out as moving it does. The content keeps the size it was set up with; tiles are made under their
/// template's parent, where the template is placed. With snapping on, the tile nearest to a point of the viewport
/// glides onto it once the map comes to rest.
/// </summary>
public partial class LoopGridView_WorldMap : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<GridItemPrefabConfData> mItemPrefabDataList = new();
    public GridItemArrangeType mArrangeType = GridItemArrangeType.TopLeftToBottomRight;
    public GridFixedType mGridFixedType = GridFixedType.ColumnCountFixed;
    public int mFixedRowOrColumnCount = 1;
    public RectOffset mPadding;
    /// <summary>The tile size; 0 takes it from the first template.</summary>
    public Vector2 mItemSize;
    public Vector2 mItemPadding;
    /// <summary>How far beyond the viewport (in content units) tiles are kept.</summary>
    public Vector2 mItemRecycleDistance = new(50, 50);
    public bool mItemSnapEnable;
    public Vector2 mViewPortSnapPivot;
    public Vector2 mItemSnapPivot;
    public float mSmoothDumpRate = 0.3f;
    public float mSnapFinishThreshold = 0.1f;
    public float mSnapVecThreshold = 145;
    public Action<PointerEventData>? mOnBeginDragAction;
    public Action<PointerEventData>? mOnDragingAction;
    public Action<PointerEventData>? mOnEndDragAction;

    private readonly Dictionary<string, GridItemPool> _itemPoolDict = new();
    private readonly List<GridItemPool> _itemPoolList = new();
    private readonly List<GridItemGroup> _itemGroupList = new();
    private readonly List<GridItemGroup> _itemGroupObjPool = new();
    private Func<LoopGridView_WorldMap, int, int, int, LoopGridViewItem?>? _onGetItemByRowColumn;
    private LimitedScrollRect? _scrollRect;
    private RectTransform? _containerTrans;
    private RectTransform? _viewPortRectTransform;
    private int _itemTotalCount;
    private int _rowCount;
    private int _columnCount;
    private Vector2 _itemSizeWithPadding;
    private Vector2 _startPadding;
    private bool _isDraging;
    private bool _listViewInited;
    private int _listUpdateCheckFrameCount;
    private int _needCheckContentPosLeftCount = 1;
    private int _leftSnapUpdateExtraCount = 1;
    private int _itemIdCounter;
    private ScrollbarPressListener? _horizontalScrollBarListener;
    private ScrollbarPressListener? _verticalScrollBarListener;

    [NotAuthored]
    public GridItemArrangeType ArrangeType { get => mArrangeType; set => mArrangeType = value; }
    public int ItemTotalCount => _itemTotalCount;
    public int RowCount => _rowCount;
    public int ColumnCount => _columnCount;
    public RectTransform? ContainerTrans => _containerTrans;
    public float ViewPortWidth => _viewPortRectTransform?.Rect.Width ?? 0;
    public float ViewPortHeight => _viewPortRectTransform?.Rect.Height ?? 0;
    public LimitedScrollRect? ScrollRect => _scrollRect;
    public bool IsDraging => _isDraging;
    public bool ItemSnapEnable => mItemSnapEnable;
    [NotAuthored]
    public Vector2 ItemSize { get => mItemSize; set => SetItemSize(value); }
    [NotAuthored]
    public Vector2 ItemPadding { get => mItemPadding; set => SetItemPadding(value); }
    public Vector2 ItemSizeWithPadding => _itemSizeWithPadding;
    [NotAuthored]
    public RectOffset Padding { get => mPadding; set => SetPadding(value); }
    public List<GridItemPrefabConfData> ItemPrefabDataList => mItemPrefabDataList;
    public RowColumnPair CurSnapNearestItemRowColumn => _curSnapNearestItemRowColumn;
    /// <summary>Whether <see cref="InitGridView"/> has set the view up.</summary>
    public bool IsInited => _listViewInited;
    /// <summary>The tiles shown now, in all groups.</summary>
    public int ShownItemCount
    {
        get
        {
            var count = 0;
            foreach (var group in _itemGroupList) count += group.Count;
            return count;
        }
    }
    public IReadOnlyList<GridItemGroup> ShownGroups => _itemGroupList;
    public IReadOnlyList<GridItemPool> ItemPools => _itemPoolList;

    /// <summary>
    /// Sets the view up once: the cell count, the callback that makes a cell's tile, and optionally the grid and
    /// snap settings. A view whose scroll view is missing stays as it was and can be set up again.
    /// </summary>
    public void InitGridView(int itemTotalCount, Func<LoopGridView_WorldMap, int, int, int, LoopGridViewItem?> onGetItemByRowColumn,
        LoopGridViewSettingParam? settingParam = null, LoopGridViewInitParam? initParam = null)
    {
        if (_listViewInited)
        {
            Log.Error("LoopGridView.InitListView method can be called only once.");
            return;
        }
        if (itemTotalCount < 0)
        {
            Log.Error("itemTotalCount is  < 0");
            itemTotalCount = 0;
        }
        if (settingParam is not null) Apply(settingParam);
        if (initParam is not null)
        {
            mSmoothDumpRate = initParam.mSmoothDumpRate;
            mSnapFinishThreshold = initParam.mSnapFinishThreshold;
            mSnapVecThreshold = initParam.mSnapVecThreshold;
        }
        var scroll = GetComponent<LimitedScrollRect>();
        if (scroll is null)
        {
            // Left as it was, so the scene can be completed and the view set up again.
            Log.Error("ListView Init Failed! ScrollRect component not found!");
            return;
        }
        if (scroll.HorizontalScrollbar is not null && scroll.HorizontalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport)
            Log.Error("ScrollRect.horizontalScrollbarVisibility cannot be set to AutoHideAndExpandViewport");
        if (scroll.VerticalScrollbar is not null && scroll.VerticalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport)
            Log.Error("ScrollRect.verticalScrollbarVisibility cannot be set to AutoHideAndExpandViewport");
        _scrollRect = scroll;
        _containerTrans = scroll.Content;
        _viewPortRectTransform = scroll.ViewRect;
        AttachScrollbarListeners(scroll);
        var corner = GridArrangement.Corner(mArrangeType);
        _viewPortRectTransform.Pivot = corner;
        if (_containerTrans is not null)
        {
            _containerTrans.AnchorMin = corner;
            _containerTrans.AnchorMax = corner;
            _containerTrans.Pivot = corner;
        }
        InitItemPools(corner);
        _onGetItemByRowColumn = onGetItemByRowColumn;
        _needCheckContentPosLeftCount = 4;
        ClearSnapData();
        _itemTotalCount = itemTotalCount;
        UpdateAllGridSetting();
        _listViewInited = true;
    }

    private void Apply(LoopGridViewSettingParam setting)
    {
        if (setting.mItemSize is { } size) mItemSize = size;
        if (setting.mPadding is { } padding) mPadding = padding;
        if (setting.mItemPadding is { } gap) mItemPadding = gap;
        if (setting.mGridFixedType is { } fixedType) mGridFixedType = fixedType;
        if (setting.mFixedRowOrColumnCount is { } fixedCount) mFixedRowOrColumnCount = fixedCount;
    }

    private void InitItemPools(Vector2 corner)
    {
        _itemPoolDict.Clear();
        _itemPoolList.Clear();
        foreach (var data in mItemPrefabDataList)
        {
            if (data?.mItemPrefab is not { } prefab || !IsAlive(prefab))
            {
                Log.Error("A item prefab is null ");
                continue;
            }
            var name = prefab.Name;
            if (_itemPoolDict.ContainsKey(name))
            {
                Log.Error("A item prefab with name " + name + " has existed!");
                continue;
            }
            if (prefab.RectTransform is not { } rect)
            {
                Log.Error("RectTransform component is not found in the prefab " + name);
                continue;
            }
            rect.AnchorMin = corner;
            rect.AnchorMax = corner;
            rect.Pivot = corner;
            if (prefab.GetComponent<LoopGridViewItem>() is null) prefab.AddComponent<LoopGridViewItem>();
            var pool = new GridItemPool(() => ++_itemIdCounter);
            _itemPoolDict[name] = pool;
            _itemPoolList.Add(pool);
            pool.Init(prefab, data.mInitCreateCount, rect.Parent);
        }
    }

    private void AttachScrollbarListeners(LimitedScrollRect scroll)
    {
        if (!mItemSnapEnable) return;
        if (scroll.Vertical && scroll.VerticalScrollbar is { } vertical) _verticalScrollBarListener = Listen(vertical);
        if (scroll.Horizontal && scroll.HorizontalScrollbar is { } horizontal) _horizontalScrollBarListener = Listen(horizontal);
    }

    private ScrollbarPressListener Listen(Scrollbar bar)
    {
        var listener = bar.GetComponent<ScrollbarPressListener>() ?? bar.AddComponent<ScrollbarPressListener>();
        listener.Pressed = ClearSnapData;
        listener.Released = () => _leftSnapUpdateExtraCount = 1;
        return listener;
    }

    private bool IsScrollbarPressed => _horizontalScrollBarListener?.IsPressed == true || _verticalScrollBarListener?.IsPressed == true;

    /// <summary>A tile from the pool of the template named <paramref name="itemPrefabName"/>, for the cell callback to fill; none for an unknown name.</summary>
    public LoopGridViewItem? NewListViewItem(string itemPrefabName)
    {
        if (!_itemPoolDict.TryGetValue(itemPrefabName, out var pool)) return null;
        var item = pool.Take();
        item.ParentGridView = this;
        return item;
    }

    /// <summary>Changes the cell count; unchanged or negative counts are ignored.</summary>
    public void SetListItemCount(int itemCount, bool resetPos = true)
    {
        if (itemCount < 0 || itemCount == _itemTotalCount) return;
        ClearSnapData();
        _itemTotalCount = itemCount;
        UpdateColumnRowCount();
        ForceToCheckContentPos();
        if (_itemTotalCount == 0)
        {
            RecycleAllItem();
            ClearAllTmpRecycledItem();
            return;
        }
        ClampContainerPosition();
        UpdateListView();
        ClearAllTmpRecycledItem();
        if (resetPos) MovePanelToItemByRowColumn(0, 0);
    }

    public void RefreshItemByItemIndex(int itemIndex)
    {
        if (itemIndex < 0 || itemIndex >= _itemTotalCount) return;
        var (row, column) = GetRowColumnByItemIndex(itemIndex);
        RefreshItemByRowColumn(row, column);
    }

    /// <summary>Asks the callback for the shown cell's tile again; a new tile takes the old one's place and position.</summary>
    public void RefreshItemByRowColumn(int row, int column)
    {
        var group = GetShownGroup(mGridFixedType == GridFixedType.ColumnCountFixed ? row : column);
        var old = group?.Find(mGridFixedType == GridFixedType.ColumnCountFixed ? column : row, mGridFixedType);
        if (group is null || old is null) return;
        var replacement = GetNewItemByRowColumn(row, column);
        if (replacement is null) return;
        group.Replace(old, replacement);
        replacement.CachedRectTransform.AnchoredPosition3D = old.CachedRectTransform.AnchoredPosition3D;
        RecycleItemTmp(old);
        ClearAllTmpRecycledItem();
    }

    public void RefreshAllShownItem()
    {
        if (_itemGroupList.Count == 0) return;
        ForceToCheckContentPos();
        RecycleAllItem();
        UpdateListView();
    }

    public void MovePanelToItemByIndex(int itemIndex, float offsetX = 0, float offsetY = 0)
    {
        if (_itemTotalCount == 0) return;
        var (row, column) = GetRowColumnByItemIndex(Math.Clamp(itemIndex, 0, _itemTotalCount - 1));
        MovePanelToItemByRowColumn(row, column, offsetX, offsetY);
    }

    /// <summary>
    /// Places the content so the cell's tile lies at the viewport's grid corner plus the offsets (viewport units),
    /// as far as the content reaches. The tile's place is taken at the content's zoom, so the cell lands there at
    /// any zoom.
    /// </summary>
    public void MovePanelToItemByRowColumn(int row, int column, float offsetX = 0, float offsetY = 0)
    {
        _scrollRect?.StopMovement();
        ClearSnapData();
        if (_itemTotalCount == 0 || _containerTrans is null || _scrollRect is null) return;
        var tile = GetItemPos(row, column);
        var scale = ContainerScale;
        var position = _containerTrans.AnchoredPosition;
        var maxMove = ContainerSize * scale - ViewPortSize;
        if (_scrollRect.Horizontal && maxMove.X > 0) position.X = LimitMagnitude(offsetX - tile.X * scale.X, maxMove.X);
        if (_scrollRect.Vertical && maxMove.Y > 0) position.Y = LimitMagnitude(offsetY - tile.Y * scale.Y, maxMove.Y);
        if (position != _containerTrans.AnchoredPosition) _containerTrans.AnchoredPosition = position;
        ClampContainerPosition();
        ForceToCheckContentPos();
    }

    private static float LimitMagnitude(float value, float max) => Math.Abs(value) > max ? MathF.CopySign(max, value) : value;

    public LoopGridViewItem? GetShownItemByItemIndex(int itemIndex)
    {
        if (itemIndex < 0 || itemIndex >= _itemTotalCount) return null;
        var (row, column) = GetRowColumnByItemIndex(itemIndex);
        return GetShownItemByRowColumn(row, column);
    }

    public LoopGridViewItem? GetShownItemByRowColumn(int row, int column)
    {
        var fixedColumns = mGridFixedType == GridFixedType.ColumnCountFixed;
        return GetShownGroup(fixedColumns ? row : column)?.Find(fixedColumns ? column : row, mGridFixedType);
    }

    /// <summary>The shown group of that row (or column); only groups between the first and last shown one count.</summary>
    private GridItemGroup? GetShownGroup(int groupIndex)
    {
        if (_itemGroupList.Count == 0) return null;
        var first = _itemGroupList[0].GroupIndex;
        if (groupIndex < first || groupIndex > _itemGroupList[^1].GroupIndex) return null;
        return _itemGroupList[groupIndex - first];
    }

    public int GetItemIndexByRowColumn(int row, int column) =>
        mGridFixedType == GridFixedType.ColumnCountFixed ? row * FixedCount + column : column * FixedCount + row;

    public (int Row, int Column) GetRowColumnByItemIndex(int itemIndex)
    {
        itemIndex = Math.Max(0, itemIndex);
        var n = FixedCount;
        return mGridFixedType == GridFixedType.ColumnCountFixed ? (itemIndex / n, itemIndex % n) : (itemIndex % n, itemIndex / n);
    }

    /// <summary>The cell's distance from the grid's corner, before the arrangement's directions are applied.</summary>
    public Vector2 GetItemAbsPos(int row, int column) =>
        new(_startPadding.X + column * _itemSizeWithPadding.X, _startPadding.Y + row * _itemSizeWithPadding.Y);

    /// <summary>Where the cell's tile sits in the container (its anchored position).</summary>
    public Vector2 GetItemPos(int row, int column) => GetItemAbsPos(row, column) * GridArrangement.Sign(mArrangeType);

    public void SetGridFixedGroupCount(GridFixedType fixedType, int count)
    {
        if (fixedType == mGridFixedType && count == mFixedRowOrColumnCount) return;
        mGridFixedType = fixedType;
        mFixedRowOrColumnCount = count;
        UpdateColumnRowCount();
        UpdateAllGridSetting();
        RecycleShownForNewLayout();
    }

    public void SetItemSize(Vector2 newSize)
    {
        if (newSize == mItemSize) return;
        mItemSize = newSize;
        UpdateItemSize();
        UpdateAllGridSetting();
        RecycleShownForNewLayout();
    }

    public void SetItemPadding(Vector2 newPadding)
    {
        if (newPadding == mItemPadding) return;
        mItemPadding = newPadding;
        UpdateItemSize();
        UpdateAllGridSetting();
        RecycleShownForNewLayout();
    }

    public void SetPadding(RectOffset newPadding)
    {
        if (newPadding.Equals(mPadding)) return;
        mPadding = newPadding;
        UpdateStartEndPadding();
        UpdateAllGridSetting();
        RecycleShownForNewLayout();
    }

    /// <summary>Shown tiles stand where the old layout put them: all go back, and the next update places them anew.</summary>
    private void RecycleShownForNewLayout()
    {
        if (_itemGroupList.Count == 0) return;
        RecycleAllItem();
        ForceSnapUpdateCheck();
        ForceToCheckContentPos();
    }

    /// <summary>Asks for one more nearest-tile check even if the content has not moved.</summary>
    public void ForceSnapUpdateCheck()
    {
        if (_leftSnapUpdateExtraCount <= 0) _leftSnapUpdateExtraCount = 1;
    }

    /// <summary>Asks for the shown range to be worked out again even if the content has not moved.</summary>
    public void ForceToCheckContentPos()
    {
        if (_needCheckContentPosLeftCount <= 0) _needCheckContentPosLeftCount = 1;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        ClearSnapData();
        _isDraging = true;
        mOnBeginDragAction?.Invoke(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        mOnDragingAction?.Invoke(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        _isDraging = false;
        ForceSnapUpdateCheck();
        mOnEndDragAction?.Invoke(eventData);
    }

    protected override void Update()
    {
        if (!_listViewInited) return;
        UpdateSnapMove(false);
        UpdateListView();
        ClearAllTmpRecycledItem();
    }

    private int FixedCount => Math.Max(1, mFixedRowOrColumnCount);
    private Vector2 ContainerSize => _containerTrans?.Rect.Size ?? Vector2.Zero;
    private Vector2 ViewPortSize => _viewPortRectTransform?.Rect.Size ?? Vector2.Zero;
    private Vector2 ContainerScale => _containerTrans is null ? Vector2.One : new Vector2(_containerTrans.LocalScale.X, _containerTrans.LocalScale.Y);

    private void UpdateAllGridSetting()
    {
        UpdateStartEndPadding();
        UpdateItemSize();
        UpdateColumnRowCount();
        ForceSnapUpdateCheck();
        ForceToCheckContentPos();
    }

    private void UpdateStartEndPadding()
    {
        var left = mArrangeType is GridItemArrangeType.TopLeftToBottomRight or GridItemArrangeType.BottomLeftToTopRight;
        var top = mArrangeType is GridItemArrangeType.TopLeftToBottomRight or GridItemArrangeType.TopRightToBottomLeft;
        _startPadding = new Vector2(left ? mPadding.Left : mPadding.Right, top ? mPadding.Top : mPadding.Bottom);
    }

    private void UpdateItemSize()
    {
        if (!(mItemSize.X > 0 && mItemSize.Y > 0) && mItemPrefabDataList.Count > 0 && mItemPrefabDataList[0]?.mItemPrefab?.RectTransform is { } first)
            mItemSize = first.Rect.Size;
        if (!(mItemSize.X > 0 && mItemSize.Y > 0)) Log.Error("Error, ItemSize is invaild.");
        _itemSizeWithPadding = mItemSize + mItemPadding;
    }

    private void UpdateColumnRowCount()
    {
        var n = FixedCount;
        var total = _itemTotalCount;
        var groups = (total + n - 1) / n;
        var across = n >= total ? total : n;
        if (mGridFixedType == GridFixedType.ColumnCountFixed) (_rowCount, _columnCount) = (groups, across);
        else (_columnCount, _rowCount) = (groups, across);
    }
}

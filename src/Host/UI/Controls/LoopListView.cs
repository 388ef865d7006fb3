using System.Numerics;
using Halyard.Host.Logging;
using Halyard.Host.Templates;

namespace Halyard.Host.UI;

/// <summary>Which way a <see cref="LoopListView"/> runs.</summary>
public enum ListArrangement { TopToBottom, LeftToRight }

/// <summary>
/// A long list on the scroll view beside it that holds only the items in view. The content rectangle is sized
/// to the whole list; whenever the view moves, items that left it go back to a pool of their template and the
/// indexes that came into it are asked for through the callback given to <see cref="InitListView"/>, which
/// fills an item from <see cref="NewListViewItem"/> (or returns none for a gap). Items may differ in size along
/// the list: an index counts with the size of its template until its item has been made, then with its own.
/// Templates are objects named in <see cref="ItemTemplates"/>, usually inactive children of the content.
/// </summary>
public sealed class LoopListView : Behaviour
{
    private readonly List<LoopListViewItem> _shown = new();
    private readonly Dictionary<string, Stack<LoopListViewItem>> _pools = new(StringComparer.Ordinal);
    private readonly Vector3[] _corners = new Vector3[4];
    private Func<LoopListView, int, LoopListViewItem?>? _onGetItemByIndex;
    private float[] _sizes = [];
    private float[] _starts = [];
    private bool _startsDirty = true;
    private ScrollRect? _listening;
    private bool _updating;
    private bool _reportedNoScroll;

    public ListArrangement Arrangement { get; set; } = ListArrangement.TopToBottom;
    public SceneObject[] ItemTemplates { get; set; } = [];
    /// <summary>Space before the first item and after the last.</summary>
    public float Padding { get; set; }
    public float ItemSpacing { get; set; }

    [NotAuthored] public int ItemTotalCount { get; private set; }
    [NotAuthored] public bool IsVertical => Arrangement == ListArrangement.TopToBottom;
    /// <summary>The items made for indexes in view, in index order.</summary>
    public IReadOnlyList<LoopListViewItem> ShownItems => _shown;
    public ScrollRect? ScrollRect => GetComponent<ScrollRect>();

    /// <summary>Starts the list over with <paramref name="itemTotalCount"/> items, at its start.</summary>
    public void InitListView(int itemTotalCount, Func<LoopListView, int, LoopListViewItem?> onGetItemByIndex)
    {
        _onGetItemByIndex = onGetItemByIndex;
        Listen();
        SetListItemCount(itemTotalCount, resetPosition: true);
    }

    /// <summary>Changes the number of items; the shown ones are asked for again.</summary>
    public void SetListItemCount(int itemCount, bool resetPosition = true)
    {
        ItemTotalCount = Math.Max(0, itemCount);
        RecycleAll();
        var estimate = TemplateSize(ItemTemplates.FirstOrDefault());
        _sizes = Enumerable.Repeat(estimate, ItemTotalCount).ToArray();
        _startsDirty = true;
        if (Content() is { } content)
        {
            PrepareContent(content);
            if (resetPosition) content.AnchoredPosition = Vector2.Zero;
        }
        UpdateListView();
    }

    /// <summary>Fills every shown item again (their data changed).</summary>
    public void RefreshAllShownItem()
    {
        RecycleAll();
        UpdateListView();
    }

    /// <summary>
    /// An item made from the template of that name, from its pool when one waits there; none, with a warning,
    /// when no template has the name. The list places it; the callback fills it.
    /// </summary>
    public LoopListViewItem? NewListViewItem(string templateName)
    {
        if (_pools.TryGetValue(templateName, out var pool) && pool.TryPop(out var pooled))
        {
            pooled.SceneObject.SetActive(true);
            return pooled;
        }
        var template = ItemTemplates.FirstOrDefault(t => IsAlive(t) && t.Name == templateName);
        if (template is null || Content() is not { } content)
        {
            HostLog.Warning($"list view '{Name}': no item template named '{templateName}'");
            return null;
        }
        var made = Instantiation.Instantiate(template, content);
        made.SetActive(true);
        var item = made.GetComponent<LoopListViewItem>() ?? made.AddComponent<LoopListViewItem>();
        item.TemplateName = templateName;
        item.ParentListView = this;
        return item;
    }

    /// <summary>Scrolls so that item <paramref name="index"/> starts <paramref name="offset"/> after the view's start.</summary>
    public void MovePanelToItemIndex(int index, float offset = 0)
    {
        if (Content() is not { } content || ItemTotalCount == 0) return;
        UpdateStarts();
        var along = Math.Max(0, _starts[Math.Clamp(index, 0, ItemTotalCount - 1)] - offset);
        content.AnchoredPosition = IsVertical ? new Vector2(content.AnchoredPosition.X, along) : new Vector2(-along, content.AnchoredPosition.Y);
        ScrollRect?.StopMovement();
        UpdateListView();
    }

    /// <summary>Measures each shown item's distance from the middle of the view.</summary>
    public void UpdateAllShownItemSnapData()
    {
        if (ViewRange() is not { } view) return;
        var middle = (view.Start + view.End) / 2;
        foreach (var item in _shown)
        {
            var (start, size) = Span(item.ItemIndex);
            item.DistanceWithViewPortSnapCenter = start + size / 2 - middle;
        }
    }

    protected internal override void OnEnable() => Listen();

    protected internal override void OnDisable()
    {
        _listening?.OnValueChanged.RemoveListener(OnScrolled);
        _listening = null;
    }

    protected internal override void LateUpdate() => UpdateListView();

    private void Listen()
    {
        if (_listening is not null || !IsActiveAndEnabled || ScrollRect is not { } scroll) return;
        _listening = scroll;
        scroll.OnValueChanged.AddListener(OnScrolled);
    }

    private void OnScrolled(Vector2 _) => UpdateListView();

    /// <summary>Brings the made items in line with what the view shows.</summary>
    private void UpdateListView()
    {
        if (_updating || _onGetItemByIndex is null || Content() is not { } content || ViewRange() is not { } view) return;
        _updating = true;
        try
        {
            UpdateStarts();
            var (first, last) = VisibleIndexes(view);
            for (var i = _shown.Count - 1; i >= 0; i--)
                if (_shown[i].ItemIndex < first || _shown[i].ItemIndex > last || !IsAlive(_shown[i])) Recycle(i);
            for (var index = first; index <= last; index++)
            {
                if (_shown.Any(s => s.ItemIndex == index)) continue;
                if (!Make(index, content)) continue;
                // A made item may be larger or smaller than its estimate: what is in view changes with it.
                UpdateStarts();
                (first, last) = VisibleIndexes(view);
            }
            _shown.Sort(static (a, b) => a.ItemIndex.CompareTo(b.ItemIndex));
            foreach (var item in _shown) Place(item);
        }
        finally { _updating = false; }
    }

    private bool Make(int index, RectTransform content)
    {
        LoopListViewItem? item;
        try { item = _onGetItemByIndex!(this, index); }
        catch (Exception e)
        {
            HostLog.Exception(e, $"list view '{Name}': item {index}");
            return false;
        }
        if (item is null || !IsAlive(item)) return false;
        item.ItemIndex = index;
        item.ParentListView = this;
        if (item.Transform.Parent != content) item.Transform.SetParent(content, worldPositionStays: false);
        _shown.Add(item);
        var size = ItemSize(item);
        if (size != _sizes[index])
        {
            _sizes[index] = size;
            _startsDirty = true;
        }
        return true;
    }

    private void Place(LoopListViewItem item)
    {
        if (item.SceneObject.RectTransform is not { } rect) return;
        var (start, _) = Span(item.ItemIndex);
        if (IsVertical)
        {
            rect.AnchorMin = new Vector2(rect.AnchorMin.X, 1);
            rect.AnchorMax = new Vector2(rect.AnchorMax.X, 1);
            rect.Pivot = new Vector2(rect.Pivot.X, 1);
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, -start);
        }
        else
        {
            rect.AnchorMin = new Vector2(0, rect.AnchorMin.Y);
            rect.AnchorMax = new Vector2(0, rect.AnchorMax.Y);
            rect.Pivot = new Vector2(0, rect.Pivot.Y);
            rect.AnchoredPosition = new Vector2(start, rect.AnchoredPosition.Y);
        }
    }

    private void Recycle(int shownIndex)
    {
        var item = _shown[shownIndex];
        _shown.RemoveAt(shownIndex);
        if (!IsAlive(item)) return;
        item.ItemIndex = -1;
        item.SceneObject.SetActive(false);
        if (!_pools.TryGetValue(item.TemplateName, out var pool)) _pools[item.TemplateName] = pool = new Stack<LoopListViewItem>();
        pool.Push(item);
    }

    private void RecycleAll()
    {
        for (var i = _shown.Count - 1; i >= 0; i--) Recycle(i);
    }

    /// <summary>Where each index starts along the list, and the content sized to hold them all.</summary>
    private void UpdateStarts()
    {
        if (!_startsDirty) return;
        _startsDirty = false;
        if (_starts.Length != _sizes.Length) _starts = new float[_sizes.Length];
        var at = Padding;
        for (var i = 0; i < _sizes.Length; i++)
        {
            _starts[i] = at;
            at += _sizes[i] + ItemSpacing;
        }
        var total = _sizes.Length == 0 ? 2 * Padding : at - ItemSpacing + Padding;
        if (Content() is not { } content) return;
        content.SizeDelta = IsVertical ? new Vector2(content.SizeDelta.X, total) : new Vector2(total, content.SizeDelta.Y);
    }

    private (float Start, float Size) Span(int index) =>
        index >= 0 && index < _starts.Length ? (_starts[index], _sizes[index]) : (0, 0);

    /// <summary>The first and last index that overlap the view; (0, -1) when none does.</summary>
    private (int First, int Last) VisibleIndexes((float Start, float End) view)
    {
        var n = _sizes.Length;
        var first = FirstEndingAfter(view.Start);
        if (first >= n) return (0, -1);
        var last = first;
        while (last + 1 < n && _starts[last + 1] < view.End) last++;
        return _starts[first] >= view.End ? (0, -1) : (first, last);
    }

    /// <summary>The first index whose end lies past <paramref name="along"/> (binary search over the starts).</summary>
    private int FirstEndingAfter(float along)
    {
        int low = 0, high = _sizes.Length;
        while (low < high)
        {
            var mid = (low + high) / 2;
            if (_starts[mid] + _sizes[mid] <= along) low = mid + 1;
            else high = mid;
        }
        return low;
    }

    /// <summary>The part of the list in view, measured along it from the content's start (its top, or its left edge).</summary>
    private (float Start, float End)? ViewRange()
    {
        if (ScrollRect is not { } scroll || Content() is not { } content) return null;
        scroll.ViewRect.GetWorldCorners(_corners);
        var toContent = content.WorldToLocal;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in _corners)
        {
            var p = Vector3.Transform(corner, toContent);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var rect = content.Rect;
        return IsVertical ? (rect.YMax - max.Y, rect.YMax - min.Y) : (min.X - rect.X, max.X - rect.X);
    }

    private RectTransform? Content()
    {
        if (ScrollRect?.Content is { } content && IsAlive(content)) return content;
        if (!_reportedNoScroll)
        {
            _reportedNoScroll = true;
            HostLog.Warning($"list view '{Name}' needs a scroll view with a content rectangle beside it; it shows nothing");
        }
        return null;
    }

    /// <summary>The content starts at the view's top (or left) edge and grows along the list.</summary>
    private void PrepareContent(RectTransform content)
    {
        if (IsVertical)
        {
            content.AnchorMin = new Vector2(0, 1);
            content.AnchorMax = new Vector2(1, 1);
            content.Pivot = new Vector2(0.5f, 1);
        }
        else
        {
            content.AnchorMin = new Vector2(0, 0);
            content.AnchorMax = new Vector2(0, 1);
            content.Pivot = new Vector2(0, 0.5f);
        }
        _startsDirty = true;
        UpdateStarts();
    }

    private float ItemSize(LoopListViewItem item) => item.SceneObject.RectTransform is { } rect ? Along(rect.Size) : 0;

    private float TemplateSize(SceneObject? template) => template?.RectTransform is { } rect ? Along(rect.Size) : 100;

    private float Along(Vector2 size) => IsVertical ? size.Y : size.X;
}

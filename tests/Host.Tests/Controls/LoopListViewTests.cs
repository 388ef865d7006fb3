using System.Numerics;
using Halyard.Host.Rendering;
using Halyard.Host.UI;

namespace Halyard.Host.Tests.Controls;

/// <summary>
/// The recycling list on a scroll view whose viewport is 200 x 400: only the items in view exist as live objects,
/// however far the list is scrolled, and each sits where its index belongs.
/// </summary>
public sealed class LoopListViewTests : IDisposable
{
    private readonly HostScope _scope = new(renderer: new HeadlessRenderBackend(400, 800));
    private readonly ScrollRect _scroll;
    private readonly LoopListView _list;
    private readonly RectTransform _content;
    private readonly List<int> _asked = new();
    private int _made;

    public LoopListViewTests()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var view = SceneObject.CreateUI("List");
        view.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        view.RectTransform!.SizeDelta = new Vector2(200, 400);
        _scroll = view.AddComponent<ScrollRect>();
        _content = SceneObject.CreateUI("Content").RectTransform!;
        _content.SetParent(view.Transform, worldPositionStays: false);
        _scroll.Content = _content;
        _scroll.Inertia = false;
        _list = view.AddComponent<LoopListView>();
        _list.ItemTemplates = [Template("Row", 50), Template("Tall", 100)];
        _scope.Step();
    }

    public void Dispose() => _scope.Dispose();

    private SceneObject Template(string name, float size)
    {
        var template = SceneObject.CreateUI(name);
        template.Transform.SetParent(_content, worldPositionStays: false);
        template.RectTransform!.SizeDelta = new Vector2(size, size);
        template.SetActive(false);
        return template;
    }

    private void Init(int count, ListArrangement arrangement, Func<int, string> template)
    {
        _list.Arrangement = arrangement;
        _scroll.Vertical = arrangement == ListArrangement.TopToBottom;
        _scroll.Horizontal = !_scroll.Vertical;
        _list.InitListView(count, (list, index) =>
        {
            _asked.Add(index);
            var item = list.NewListViewItem(template(index));
            // A new object has no number yet; one from the pool keeps its own.
            if (item is { UserData: null }) item.UserData = ++_made;
            return item;
        });
        _scope.Step();
    }

    private List<LoopListViewItem> Live => _content.SceneObject.GetComponentsInChildren<LoopListViewItem>();

    /// <summary>Where an item's leading edge is along the list, from the content's start.</summary>
    private float StartOf(LoopListViewItem item, bool vertical)
    {
        var corners = item.SceneObject.RectTransform!.GetWorldCorners();
        var top = _content.InverseTransformPoint(corners[1]);
        var rect = _content.Rect;
        return vertical ? rect.YMax - top.Y : top.X - rect.X;
    }

    [Theory]
    [InlineData(ListArrangement.TopToBottom)]
    [InlineData(ListArrangement.LeftToRight)]
    public void A_long_scroll_keeps_only_the_items_in_view_alive_and_each_where_its_index_belongs(ListArrangement arrangement)
    {
        var vertical = arrangement == ListArrangement.TopToBottom;
        Init(1000, arrangement, _ => "Row");
        var viewLength = vertical ? 400 : 200;
        var most = viewLength / 50 + 1;
        // At rest the view holds whole items exactly; scrolled, one more shows in part.
        Assert.Equal(Enumerable.Range(0, viewLength / 50), _list.ShownItems.Select(i => i.ItemIndex));
        Assert.Equal(1000 * 50, vertical ? _content.Rect.Height : _content.Rect.Width, 1);
        for (var step = 1; step <= 300; step++)
        {
            // 7 units a frame over 300 frames: 2100 units, with items leaving and coming back at uneven offsets.
            var along = step * 7f;
            _content.AnchoredPosition = vertical ? new Vector2(0, along) : new Vector2(-along, 0);
            _scope.Step();
            Assert.InRange(Live.Count, viewLength / 50, most);
            var first = (int)(along / 50);
            Assert.Equal(first, _list.ShownItems[0].ItemIndex);
            foreach (var item in _list.ShownItems) Assert.Equal(item.ItemIndex * 50, StartOf(item, vertical), 2);
        }
        // Items went back to their pool and came out again: far fewer were ever made than were shown.
        Assert.InRange(_made, most, most + 2);
        Assert.InRange(_asked.Count, 2100 / 50, 2100 / 50 + most + 1);
    }

    [Fact]
    public void Items_of_different_sizes_follow_one_another_without_gaps()
    {
        Init(40, ListArrangement.TopToBottom, index => index % 3 == 0 ? "Tall" : "Row");
        _list.MovePanelToItemIndex(10);
        _scope.Step();
        var shown = _list.ShownItems;
        Assert.Equal(10, shown[0].ItemIndex);
        for (var i = 1; i < shown.Count; i++)
        {
            var previous = shown[i - 1];
            var size = previous.TemplateName == "Tall" ? 100 : 50;
            Assert.Equal(StartOf(previous, true) + size, StartOf(shown[i], true), 2);
        }
    }

    [Fact]
    public void Changing_the_count_asks_for_the_shown_items_again_and_a_short_list_shows_all_of_it()
    {
        Init(100, ListArrangement.TopToBottom, _ => "Row");
        _asked.Clear();
        _list.SetListItemCount(3);
        _scope.Step();
        Assert.Equal([0, 1, 2], _asked);
        Assert.Equal(3, Live.Count(i => i.SceneObject.ActiveInHierarchy));
    }

    [Fact]
    public void A_callback_that_gives_no_item_leaves_a_gap_and_an_unknown_template_is_reported()
    {
        Init(20, ListArrangement.TopToBottom, index => index == 2 ? "Missing" : "Row");
        Assert.DoesNotContain(_list.ShownItems, i => i.ItemIndex == 2);
        Assert.Contains(_list.ShownItems, i => i.ItemIndex == 3);
        Assert.Contains(_scope.Warnings, w => w.Contains("no item template named 'Missing'"));
    }
}

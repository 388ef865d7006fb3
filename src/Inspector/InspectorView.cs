/*
 * Builds its UI elements in the constructor and afterwards mostly moves, recolours, refills or
 * toggles them; only the action buttons are destroyed and made anew, on each ShowTab.
 * InspectorOverlay drives it: a tab click goes out through the select callback and comes back as
 * ShowTab, while page text and graph are pushed in through ShowPage and ShowGraph. The last page
 * and the scroll position are shared by ShowPage, Scroll, ShowTab and LineAt. ShowTab leaves the
 * page text alone, so a ShowPage has to follow it.
 */
using System.Numerics;
using Halyard.Host;
using Halyard.Host.Text;
using Halyard.Host.UI;
using Halyard.Host.UI.Events;
using Text = Halyard.Host.UI.Text;

namespace Halyard.Inspector;

/// <summary>
/// The overlay drawn with the host's UI layer: a canvas above every window with the tab bar, the chosen tab's
/// buttons, its page and the outline. The dimmed backdrop takes the pointer, so a click on the overlay never
/// reaches a window under it.
/// </summary>
public sealed class InspectorView
{
    /// <summary>Above every window order the stack hands out, and above the frame-rate read-out, which would cover the tab bar.</summary>
    public const int SortingOrder = short.MaxValue + 1;
    private const float BarHeight = 36;
    private const float Gap = 4;
    private const float ActionWidth = 150;
    private const int FontSize = 14;
    private static readonly Color Backdrop = new(0.04f, 0.05f, 0.08f, 0.78f);
    private static readonly Color TabColor = new(0.22f, 0.24f, 0.3f);
    private static readonly Color ChosenTabColor = new(0.2f, 0.45f, 0.8f);
    private static readonly Color ActionColor = new(0.3f, 0.34f, 0.22f);
    private static readonly Color OutlineColor = new(1f, 0.85f, 0.1f);
    /// <summary>
    /// In screen pixels, unlike the layout sizes above: Place divides it by the canvas scale.
    /// </summary>
    private const float OutlineWidth = 2;
    private const float GraphHeight = 160;
    /// <summary>The graph's top line: two frames at 60 frames a second.</summary>
    public const float GraphMaxMs = 1000f / 30;
    private static readonly Color GraphBackdrop = new(0, 0, 0, 0.6f);
    private static readonly Color BarColor = new(0.3f, 0.8f, 0.4f);
    private static readonly Color SlowBarColor = new(0.95f, 0.35f, 0.3f);

    private readonly HostRuntime _runtime;
    private readonly IReadOnlyList<IInspectorTab> _tabs;
    private readonly Action<InspectorAction> _run;
    private readonly Font _font = Font.BuiltIn("Arial.ttf");
    private readonly SceneObject _root;
    private readonly List<Button> _tabButtons = new();
    private readonly List<Button> _actionButtons = new();
    private readonly Image[] _outline = new Image[4];
    private readonly SceneObject _graph;
    /// <summary>
    /// One bar for each sample FrameTab can hold; ShowGraph aligns shorter lists to the right.
    /// </summary>
    private readonly Image[] _bars = new Image[FrameTab.SampledFrames];
    private readonly Text _page;
    /// <summary>
    /// The whole page as last given, kept so that Scroll can redraw it without asking the tab
    /// again.
    /// </summary>
    private IReadOnlyList<string> _lines = [];
    /// <summary>
    /// Index in _lines of the top line shown. ShowPage brings it back into range, so other methods
    /// may change it freely before calling that.
    /// </summary>
    private int _firstLine;

    /// <param name="select">Chooses a tab by index.</param>
    /// <param name="run">Runs a tab's button (and reads the page again).</param>
    public InspectorView(HostRuntime runtime, IReadOnlyList<IInspectorTab> tabs, Action<int> select, Action<InspectorAction> run)
    {
        (_runtime, _tabs, _run) = (runtime, tabs, run);
        _root = runtime.CreateObject("Inspector canvas", rect: true);
        _root.MarkKeepAcrossSceneChanges();
        var canvas = _root.AddComponent<Canvas>();
        (canvas.RenderMode, canvas.SortingOrder, canvas.OverrideSorting) = (RenderMode.ScreenSpaceOverlay, SortingOrder, true);
        _root.AddComponent<GraphicRaycaster>();
        var backdrop = Element<Image>("backdrop", _root.Transform);
        backdrop.RectTransform.Stretch();
        backdrop.Color = Backdrop;
        for (var i = 0; i < tabs.Count; i++)
        {
            // A copy for each pass: the lambda would otherwise capture the shared loop variable,
            // and every button would select tabs.Count.
            var index = i;
            var button = NewButton(tabs[i].Title, TabColor, () => select(index));
            // Tab i spans i/n to (i+1)/n of the canvas width, less one Gap, so the bar fits any
            // number of tabs.
            var rect = button.SceneObject.RectTransform!;
            (rect.AnchorMin, rect.AnchorMax, rect.Pivot) = (new Vector2(i / (float)tabs.Count, 1), new Vector2((i + 1) / (float)tabs.Count, 1), new Vector2(0.5f, 1));
            (rect.SizeDelta, rect.AnchoredPosition) = (new Vector2(-Gap, BarHeight), new Vector2(0, -Gap));
            _tabButtons.Add(button);
        }
        _page = Element<Text>("page", _root.Transform);
        // The top inset is 3 × 4 + 2 × 36 = 84 units: the tab bar takes 4 to 40 and the action row
        // 44 to 80.
        _page.RectTransform.Stretch();
        (_page.RectTransform.OffsetMin, _page.RectTransform.OffsetMax) = (new Vector2(8, 8), new Vector2(-8, -(3 * Gap + 2 * BarHeight)));
        (_page.Font, _page.FontSize, _page.Alignment, _page.RaycastTarget) = (_font, FontSize, TextAnchor.UpperLeft, false);
        (_page.HorizontalOverflow, _page.VerticalOverflow, _page.SupportRichText) = (HorizontalWrapMode.Wrap, VerticalWrapMode.Truncate, false);
        _graph = Element<Image>("graph", _root.Transform).SceneObject;
        var graphRect = _graph.RectTransform!;
        (graphRect.AnchorMin, graphRect.AnchorMax, graphRect.Pivot) = (Vector2.Zero, new Vector2(1, 0), Vector2.Zero);
        (graphRect.SizeDelta, graphRect.AnchoredPosition) = (new Vector2(-2 * Gap, GraphHeight), new Vector2(Gap, Gap));
        (_graph.GetComponent<Image>()!.Color, _graph.GetComponent<Image>()!.RaycastTarget) = (GraphBackdrop, false);
        for (var i = 0; i < _bars.Length; i++)
        {
            _bars[i] = Element<Image>("bar" + i, _graph.Transform);
            // Both anchors lie on the bottom edge, so SizeDelta.Y is the bar's height itself;
            // ShowGraph sets it and GraphBars reads it back.
            var rect = _bars[i].RectTransform;
            (rect.AnchorMin, rect.AnchorMax, rect.Pivot) = (new Vector2(i / (float)_bars.Length, 0), new Vector2((i + 1) / (float)_bars.Length, 0), Vector2.Zero);
            _bars[i].RaycastTarget = false;
        }
        ShowGraph(null);
        for (var i = 0; i < _outline.Length; i++)
        {
            _outline[i] = Element<Image>("outline" + i, _root.Transform);
            // Anchored and pivoted at the bottom-left corner, the same origin as the screen
            // rectangles that tabs return.
            var rect = _outline[i].RectTransform;
            (rect.AnchorMin, rect.AnchorMax, rect.Pivot) = (Vector2.Zero, Vector2.Zero, Vector2.Zero);
            (_outline[i].Color, _outline[i].RaycastTarget) = (OutlineColor, false);
        }
        SetOutline(null);
        ShowTab(0);
    }

    public bool IsShown => _root.ActiveSelf;
    public IReadOnlyList<Button> TabButtons => _tabButtons;
    /// <summary>The chosen tab's buttons, in the tab's order.</summary>
    public IReadOnlyList<Button> ActionButtons => _actionButtons;
    /// <summary>What the page shows now, scrolled.</summary>
    public string PageText => _page.Content;
    /// <summary>The outlined screen rectangle, or null when nothing is outlined.</summary>
    public Rect? OutlinedRect { get; private set; }

    public void Show()
    {
        _root.SetActive(true);
        // The game brings its own event system; the engine without a game has none, and the buttons need one.
        if (EventSystem.Current is null) _runtime.CreateObject("EventSystem").AddComponent<EventSystem>();
    }

    /// <summary>
    /// Only deactivates the canvas: elements, chosen tab and scroll position are kept for the next
    /// opening.
    /// </summary>
    public void Hide() => _root.SetActive(false);

    /// <summary>
    /// The index must be valid; InspectorOverlay.Select clamps it before calling.
    /// </summary>
    public void ShowTab(int index)
    {
        for (var i = 0; i < _tabButtons.Count; i++) _tabButtons[i].GetComponent<Image>()!.Color = i == index ? ChosenTabColor : TabColor;
        // Removed at once, because the new tab's buttons are laid out in the same places just
        // below.
        foreach (var old in _actionButtons) old.SceneObject.DestroyImmediate();
        _actionButtons.Clear();
        // Actions are read only here, so a tab that changes its list shows the new buttons after
        // the next ShowTab, not after a page refresh.
        var actions = _tabs[index].Actions;
        for (var i = 0; i < actions.Count; i++)
        {
            var action = actions[i];
            var button = NewButton(action.Label, ActionColor, () => _run(action));
            var rect = button.SceneObject.RectTransform!;
            (rect.AnchorMin, rect.AnchorMax, rect.Pivot) = (new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
            (rect.SizeDelta, rect.AnchoredPosition) = (new Vector2(ActionWidth, BarHeight), new Vector2(Gap + i * (ActionWidth + Gap), -(2 * Gap + BarHeight)));
            _actionButtons.Add(button);
        }
        _firstLine = 0;
    }

    public void ShowPage(IReadOnlyList<string> lines)
    {
        _lines = lines;
        _firstLine = Math.Clamp(_firstLine, 0, Math.Max(0, lines.Count - 1));
        _page.Content = string.Join('\n', lines.Skip(_firstLine));
    }

    /// <summary>Bar heights of the graph as drawn, oldest first; empty when no graph is shown.</summary>
    public IEnumerable<float> GraphBars => _graph.ActiveSelf ? _bars.Where(b => b.SceneObject.ActiveSelf).Select(b => b.RectTransform.SizeDelta.Y) : [];

    /// <summary>Bars of frame times, newest on the right; a frame over the 60-per-second budget is red.</summary>
    public void ShowGraph(IReadOnlyList<float>? milliseconds)
    {
        _graph.SetActive(milliseconds is not null);
        if (milliseconds is null) return;
        // With 30 samples the offset is 90, so bars 90 to 119 are shown. A list longer than the
        // bars gives a negative offset, which drops the oldest samples. An empty list leaves the
        // panel without bars.
        var offset = _bars.Length - milliseconds.Count;
        for (var i = 0; i < _bars.Length; i++)
        {
            var shown = i >= offset;
            _bars[i].SceneObject.SetActive(shown);
            if (!shown) continue;
            var ms = milliseconds[i - offset];
            // A frame of 16.7 ms fills half the height, 80 units; anything from 33.3 ms up is cut
            // off at 160. The width of -1 leaves a gap between bars.
            _bars[i].RectTransform.SizeDelta = new Vector2(-1, Math.Min(ms / GraphMaxMs, 1) * GraphHeight);
            // Allows 1 ms over the 16.7 ms budget: 17 ms keeps the normal colour, 18 ms turns red.
            _bars[i].Color = ms > 1000f / 60 + 1 ? SlowBarColor : BarColor;
        }
    }

    /// <summary>The line of the page (scrolled lines counted) under a screen point; null off the page's text.</summary>
    public int? LineAt(Vector2 screen)
    {
        var rect = _page.RectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screen, null, out var local) || !rect.Rect.Contains(local)) return null;
        var content = _page.Content;
        // These are drawn lines, and a long page line may wrap into several. Counting the line
        // breaks before a drawn line's first character gives its page line: with _firstLine 5 and
        // text "ab\ncd", the second line starts at 3, after one break, so the result is 6. Min
        // keeps the slice in range if the generator's index exceeds the text length.
        foreach (var line in _page.CachedTextGenerator.Lines)
            if (local.Y <= line.TopY && local.Y > line.TopY - line.Height)
                return _firstLine + content.AsSpan(0, Math.Min(line.StartCharIdx, content.Length)).Count('\n');
        return null;
    }

    /// <summary>The wheel moves the page three lines a notch.</summary>
    public void Scroll(float notches)
    {
        // Update calls this each frame, so an unmoved wheel must not rebuild the page text.
        if (notches == 0) return;
        // Positive notches move towards the top. Small fractions can round to nothing: 0.1 notch
        // is 0.3 lines, hence 0. ShowPage clamps the result.
        _firstLine -= (int)MathF.Round(notches * 3);
        ShowPage(_lines);
    }

    public void SetOutline(Rect? screen)
    {
        OutlinedRect = screen;
        foreach (var edge in _outline) edge.SceneObject.SetActive(screen is not null);
        if (screen is not { } r) return;
        // Bottom, top, left, then right, all inside the rectangle: with X 100 and width 50 the
        // right edge starts at 148.
        Place(_outline[0], r.X, r.Y, r.Width, OutlineWidth);
        Place(_outline[1], r.X, r.YMax - OutlineWidth, r.Width, OutlineWidth);
        Place(_outline[2], r.X, r.Y, OutlineWidth, r.Height);
        Place(_outline[3], r.XMax - OutlineWidth, r.Y, OutlineWidth, r.Height);
    }

    private static void Place(Image edge, float x, float y, float width, float height)
    {
        // Turns screen pixels into canvas units: at scale 2, pixel 100 becomes 50. Without a
        // canvas the scale counts as 1.
        var scale = edge.Canvas?.ScaleFactor ?? 1;
        edge.RectTransform.AnchoredPosition = new Vector2(x, y) / scale;
        edge.RectTransform.SizeDelta = new Vector2(width, height) / scale;
    }

    private Button NewButton(string label, Color color, Action onClick)
    {
        var image = Element<Image>(label, _root.Transform);
        image.Color = color;
        var button = image.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        // The label ignores the pointer, so the click lands on the button's image.
        var text = Element<Text>("label", image.Transform);
        text.RectTransform.Stretch();
        (text.Font, text.FontSize, text.Content, text.Alignment, text.RaycastTarget) = (_font, FontSize, label, TextAnchor.MiddleCenter, false);
        return button;
    }

    private T Element<T>(string name, Transform parent) where T : Graphic, new()
    {
        var obj = _runtime.CreateObject(name, rect: true);
        // Keeps the local values relative to the new parent, so the anchors and offsets set by
        // callers apply within it.
        obj.Transform.SetParent(parent, worldPositionStays: false);
        return obj.AddComponent<T>();
    }
}

/*
 * Keeps a list of visible toasts and the panels that draw them in step, on an overlay canvas of
 * its own. Create builds the canvas and hands the view its font, which must happen before the
 * first Show. Show finds or builds the entry for an identifier, renews its texts and deadline,
 * trims the list and lays it out, while Update drops entries whose deadline has come. Every
 * removal goes through Take, so a list entry and its panel go together, and Place then closes the
 * gaps.
 */
using System.Numerics;
using Halyard.Host;
using Halyard.Host.Text;
using Halyard.Host.UI;
using Vantor;

namespace Halyard;

/// <summary>
/// The window's toast: the local notifications shown lately, newest on top, each for <see cref="ShowSeconds"/>
/// of the host's real time, at most <see cref="MaxVisible"/> at once, over every window. A notification shown
/// again under its identifier takes its old place's texts and starts its time again. The toast takes no pointer
/// input, so the game below stays usable.
/// </summary>
internal sealed class NotificationToastView : Behaviour
{
    public const string CanvasName = "__NotificationToast__";
    public const float ShowSeconds = 5;
    public const int MaxVisible = 3;
    private const float Margin = 12, PanelHeight = 84, Gap = 8;
    private static readonly Color Background = new(0.08f, 0.1f, 0.14f, 0.92f);
    private static readonly Color Accent = new(0.96f, 0.74f, 0.28f);
    private static readonly Color BodyColour = new(0.86f, 0.88f, 0.92f);

    /// <summary>
    /// Index 0 is the top toast. A notification shown again keeps its index, so deadlines need not
    /// follow list order. Identifiers are unique here because Show reuses a match.
    /// </summary>
    private readonly List<Entry> _entries = new();
    /// <summary>
    /// Set by Create right after the component is added; AddText reads it for each new toast.
    /// </summary>
    private Font _font = null!;

    private sealed record Entry(int Id, SceneObject Panel, Text Title, Text Body)
    {
        /// <summary>
        /// Deadline in seconds of RealTimeSinceStartup, settable so that a repeat extends it: shown
        /// at 10 it is 15, shown again at 13 it becomes 18.
        /// </summary>
        public double Until { get; set; }
    }

    /// <summary>The notifications in the window now, newest first: identifier, title, text.</summary>
    public IEnumerable<(int Id, string Title, string Text)> Shown => _entries.Select(e => (e.Id, e.Title.Content, e.Body.Content));

    public static NotificationToastView Create(HostRuntime runtime)
    {
        var font = Font.BuiltIn(FpsWatcher.BuiltInFontName);
        var canvasObject = runtime.CreateObject(CanvasName, rect: true);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        // Over every window; only the frame-rate read-out is above it.
        canvas.SortingOrder = short.MaxValue - 1;
        canvasObject.MarkKeepAcrossSceneChanges();
        var view = canvasObject.AddComponent<NotificationToastView>();
        view._font = font;
        return view;
    }

    /// <summary>
    /// A fourth identifier pushes out the last entry, the one inserted longest ago, even if its
    /// time was renewed a moment before.
    /// </summary>
    public void Show(LocalNotification notification)
    {
        var entry = _entries.Find(e => e.Id == notification.Id);
        if (entry is null)
        {
            entry = NewEntry(notification.Id);
            _entries.Insert(0, entry);
        }
        entry.Title.Content = notification.Title;
        entry.Body.Content = notification.Text;
        entry.Until = Runtime.Time.RealTimeSinceStartup + ShowSeconds;
        while (_entries.Count > MaxVisible) Take(_entries[^1]);
        Place();
    }

    public void Remove(int id)
    {
        if (_entries.Find(e => e.Id == id) is not { } entry) return;
        Take(entry);
        Place();
    }

    /// <summary>
    /// Needs no Place, since no panel is left to position.
    /// </summary>
    public void RemoveAll()
    {
        while (_entries.Count > 0) Take(_entries[0]);
    }

    protected override void Update()
    {
        var now = Runtime.Time.RealTimeSinceStartup;
        var taken = false;
        // Runs backwards because Take shortens the list: only entries already checked shift down.
        // The whole list is scanned, as a renewed toast may outlast newer ones above it.
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            if (_entries[i].Until > now) continue;
            Take(_entries[i]);
            taken = true;
        }
        if (taken) Place();
    }

    private void Take(Entry entry)
    {
        _entries.Remove(entry);
        entry.Panel.DestroyImmediate();
    }

    /// <summary>
    /// Derives each offset from the index alone, so it can run after any change. The three slots
    /// lie at -12, -104 and -196, a step being 84 + 8.
    /// </summary>
    private void Place()
    {
        for (var i = 0; i < _entries.Count; i++)
            _entries[i].Panel.RectTransform!.AnchoredPosition = new Vector2(0, -(Margin + i * (PanelHeight + Gap)));
    }

    private Entry NewEntry(int id)
    {
        // Anchored along the canvas's top edge; the width delta of -24 leaves 12 on either side.
        // The zero position lasts only until Show calls Place.
        var panel = Child(SceneObject, "Toast" + id, new Vector2(0, 1), new Vector2(1, 1), new Vector2(-2 * Margin, PanelHeight), Vector2.Zero);
        // With the pivot on the top edge, the offset from Place measures down to the panel's top,
        // not its middle.
        panel.RectTransform!.Pivot = new Vector2(0.5f, 1);
        AddImage(panel, Background);
        var bar = Child(panel, "Accent", Vector2.Zero, new Vector2(0, 1), new Vector2(6, 0), new Vector2(3, 0));
        AddImage(bar, Accent);
        var title = AddText(Child(panel, "Title", new Vector2(0, 0.5f), Vector2.One, new Vector2(-32, 0), new Vector2(8, 0)), 22, Color.White);
        title.FontStyle = FontStyle.Bold;
        var body = AddText(Child(panel, "Text", Vector2.Zero, new Vector2(1, 0.5f), new Vector2(-32, 0), new Vector2(8, 0)), 18, BodyColour);
        return new Entry(id, panel, title, body);
    }

    /// <summary>
    /// The size delta is added to the span between the anchors: zero fills that span, a negative
    /// value insets it.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 position)
    {
        var child = parent.Runtime.CreateObject(name, rect: true);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rect = child.RectTransform!;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.SizeDelta = sizeDelta;
        rect.AnchoredPosition = position;
        return child;
    }

    private static void AddImage(SceneObject target, Color colour)
    {
        var image = target.AddComponent<Image>();
        image.Color = colour;
        image.RaycastTarget = false;
    }

    /// <summary>
    /// Long text wraps, then is cut off at its rectangle, half the panel's height (42), so it can't
    /// spill into the other text or the next toast.
    /// </summary>
    private Text AddText(SceneObject target, int size, Color colour)
    {
        var text = target.AddComponent<Text>();
        text.Font = _font;
        text.FontSize = size;
        text.Color = colour;
        text.Alignment = TextAnchor.MiddleLeft;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.VerticalOverflow = VerticalWrapMode.Truncate;
        text.RaycastTarget = false;
        return text;
    }
}

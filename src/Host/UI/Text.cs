using Halyard.Host.Rendering;
using Halyard.Host.Text;

namespace Halyard.Host.UI;

/// <summary>
/// A text drawn with a TrueType font inside its rectangle. The layout is kept until something that shapes it
/// changes, so an unchanged text costs only its quads each frame.
/// </summary>
public class Text : Graphic
{
    private readonly TextLayout _layout = new();
    private Font? _font;
    private int _fontSize = 14;
    private string _content = "";
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _wrap = HorizontalWrapMode.Wrap;
    private bool _dirty = true;
    private Rect _laidOutRect;
    private float _laidOutScale = 1f;

    /// <summary>No font draws nothing.</summary>
    public Font? Font { get => _font; set => Set(ref _font, value); }
    public int FontSize { get => _fontSize; set => Set(ref _fontSize, Math.Max(1, value)); }
    public string Content { get => _content; set => Set(ref _content, value ?? ""); }
    public TextAnchor Alignment { get => _alignment; set => Set(ref _alignment, value); }
    public HorizontalWrapMode HorizontalOverflow { get => _wrap; set => Set(ref _wrap, value); }

    /// <summary>Width the text needs on one line per paragraph, in local units.</summary>
    public float PreferredWidth => Layout(RectTransform.Rect, _laidOutScale)?.PreferredWidth ?? 0;
    /// <summary>Height the text needs when wrapped at its rectangle's width, in local units.</summary>
    public float PreferredHeight => Layout(RectTransform.Rect, _laidOutScale)?.PreferredHeight ?? 0;

    protected internal override void Draw(CanvasDrawContext context)
    {
        var layout = Layout(RectTransform.Rect, context.PixelsPerUnit);
        if (layout is null) return;
        var texture = _font!.Atlas.Texture;
        foreach (ref readonly var quad in layout.Quads)
        {
            var g = quad.Glyph;
            context.AddTextured(texture, quad.Local, new Rect(g.AtlasX, g.AtlasY, g.Width, g.Height), Color);
        }
    }

    private TextLayout? Layout(Rect rect, float pixelsPerUnit)
    {
        if (_font is null) return null;
        if (_dirty || rect != _laidOutRect || pixelsPerUnit != _laidOutScale || _layout.AtlasGeneration != _font.Atlas.Generation)
        {
            _layout.Build(_font, _fontSize, _content, rect, _alignment, _wrap, pixelsPerUnit);
            _laidOutRect = rect;
            _laidOutScale = pixelsPerUnit;
            _dirty = false;
        }
        return _layout;
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _dirty = true;
    }
}

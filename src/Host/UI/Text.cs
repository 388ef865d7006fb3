using System.Numerics;
using Halyard.Host.Assets;
using Halyard.Host.Text;
using Halyard.Host.UI.Layout;

namespace Halyard.Host.UI;

/// <summary>
/// A text drawn with a TrueType font inside its rectangle. The layout is kept until something that shapes it
/// changes (text, settings, rectangle, shown scale, the atlas starting over), so an unchanged text costs only its
/// cached mesh each frame; a colour change rebuilds the mesh but not the layout.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private readonly TextLayout _layout = new();
    private Font? _font;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private float _lineSpacing = 1;
    private bool _supportRichText = true;
    private string _content = "";
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private bool _bestFit;
    private int _minSize = 10;
    private int _maxSize = 40;
    private bool _layoutDirty = true;
    private (long Layout, float Ppu, int Generation, Texture2D? Atlas) _laidOutFor;
    private float _shownPixelsPerUnit;

    /// <summary>No font draws nothing.</summary>
    public Font? Font { get => _font; set => Set(ref _font, value); }
    public int FontSize { get => _fontSize; set => Set(ref _fontSize, (int)BadValues.Checked(this, ref WarnedBadValue, nameof(FontSize), value, _fontSize, 1)); }
    public FontStyle FontStyle { get => _fontStyle; set => Set(ref _fontStyle, value); }
    public float LineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, BadValues.Checked(this, ref WarnedBadValue, nameof(LineSpacing), value, _lineSpacing, 0)); }
    public bool SupportRichText { get => _supportRichText; set => Set(ref _supportRichText, value); }
    /// <summary>The text shown; setting the same text again changes nothing.</summary>
    public string Content { get => _content; set => Set(ref _content, value ?? ""); }
    public TextAnchor Alignment { get => _alignment; set => Set(ref _alignment, value); }
    public HorizontalWrapMode HorizontalOverflow { get => _horizontalOverflow; set => Set(ref _horizontalOverflow, value); }
    public VerticalWrapMode VerticalOverflow { get => _verticalOverflow; set => Set(ref _verticalOverflow, value); }
    public bool ResizeTextForBestFit { get => _bestFit; set => Set(ref _bestFit, value); }
    public int ResizeTextMinSize { get => _minSize; set => Set(ref _minSize, (int)BadValues.Checked(this, ref WarnedBadValue, nameof(ResizeTextMinSize), value, _minSize, 1)); }
    public int ResizeTextMaxSize { get => _maxSize; set => Set(ref _maxSize, (int)BadValues.Checked(this, ref WarnedBadValue, nameof(ResizeTextMaxSize), value, _maxSize, 1)); }

    public override Texture? MainTexture => _font?.Atlas.Texture;

    /// <summary>Screen pixels per unit the text is laid out at: the root canvas's scale factor.</summary>
    public float PixelsPerUnit => Canvas?.RootCanvas.ScaleFactor ?? 1;

    /// <summary>The layout for the rectangle as it is now: lines, visible characters, the size best fit chose.</summary>
    public TextLayout CachedTextGenerator => Layout();

    public TextSettings GetGenerationSettings() => new()
    {
        Font = _font, FontSize = _fontSize, FontStyle = _fontStyle, LineSpacing = _lineSpacing, Alignment = _alignment,
        HorizontalOverflow = _horizontalOverflow, VerticalOverflow = _verticalOverflow, RichText = _supportRichText,
        BestFit = _bestFit, MinSize = _minSize, MaxSize = _maxSize,
    };

    /// <summary>Width the text needs on one line per paragraph, in local units.</summary>
    public float PreferredWidth => _font is null ? 0 : Layout().PreferredWidth;
    /// <summary>Height the text needs when wrapped at its rectangle's width, in local units.</summary>
    public float PreferredHeight => _font is null ? 0 : Layout().PreferredHeight;
    public float MinWidth => 0;
    public float MinHeight => 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    protected override bool TryGetDrawTexture(out Texture? texture)
    {
        texture = _font?.Atlas.Texture;
        if (_font is not null) return true;
        if (_content.Length > 0) ReportOnce("has no font");
        return false;
    }

    protected override void PrepareToDraw(float pixelsPerUnit)
    {
        _shownPixelsPerUnit = pixelsPerUnit;
        if (_font is not null && _laidOutFor != (RectTransform.RectVersion, pixelsPerUnit, _font.Atlas.Generation, _font.Atlas.Texture)) SetVerticesDirty();
    }

    protected internal override void OnPopulateMesh(VertexHelper mesh)
    {
        mesh.Clear();
        if (_font is null) return;
        var layout = Layout();
        var texture = _font.Atlas.Texture;
        var size = new Vector2(texture.Width, texture.Height);
        var own = Color.ToColor32();
        foreach (ref readonly var quad in layout.Quads)
        {
            var g = quad.Glyph;
            var r = quad.Local;
            // Atlas rows count from the top; mesh texture coordinates count from the bottom.
            var uvMin = new Vector2(g.AtlasX / size.X, 1 - (g.AtlasY + g.Height) / size.Y);
            var uvMax = new Vector2((g.AtlasX + g.Width) / size.X, 1 - g.AtlasY / size.Y);
            var c = quad.Color is { } tag ? tag with { A = (byte)(tag.A * own.A / 255) } : own;
            mesh.AddQuad(
                new UIVertex(new Vector3(r.X, r.Y, 0), c, uvMin),
                new UIVertex(new Vector3(r.X + quad.Slant, r.YMax, 0), c, new Vector2(uvMin.X, uvMax.Y)),
                new UIVertex(new Vector3(r.XMax + quad.Slant, r.YMax, 0), c, uvMax),
                new UIVertex(new Vector3(r.XMax, r.Y, 0), c, new Vector2(uvMax.X, uvMin.Y)));
        }
    }

    private TextLayout Layout()
    {
        if (_font is null) return _layout;
        var ppu = _shownPixelsPerUnit > 0 ? _shownPixelsPerUnit : PixelsPerUnit;
        var rect = RectTransform;
        var key = (rect.RectVersion, ppu, _font.Atlas.Generation, _font.Atlas.Texture);
        if (!_layoutDirty && key == _laidOutFor) return _layout;
        _layout.Build(_content, GetGenerationSettings(), rect.Rect, ppu);
        // Rasterising may have grown the atlas or made it start over.
        _laidOutFor = (key.RectVersion, ppu, _font.Atlas.Generation, _font.Atlas.Texture);
        _layoutDirty = false;
        return _layout;
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _layoutDirty = true;
        SetVerticesDirty();
    }
}

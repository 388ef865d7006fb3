using System.Runtime.InteropServices;
using System.Text;

namespace Halyard.Host.Text;

/// <summary>
/// Turns a text into glyph quads inside a rectangle: rich-text tags, line breaks, wrapping at spaces (and between
/// CJK characters), best fit, truncation, alignment, line metrics and the preferred size. Works in whole pixels of
/// the shown size so that glyphs land on pixel boundaries; the same layout serves the headless host and the
/// window. Glyphs are rasterised into the font's atlas only for lines that are shown. Reuse one instance: its
/// buffers are kept between builds.
/// </summary>
public sealed class TextLayout
{
    private struct Item
    {
        public int Codepoint;
        public int Source;
        public GlyphRef Glyph;
        public float AdvancePerPixel;
        public Color32? Color;
        public bool Bold;
        public bool Italic;
    }

    private readonly List<GlyphQuad> _quads = new();
    private readonly List<(int Start, int End, float Width)> _lines = new();
    private readonly List<LineInfo> _lineInfos = new();
    private readonly Stack<Color32?> _colors = new();
    private Item[] _items = new Item[32];
    private int _count;
    private int _textLength;

    public ReadOnlySpan<GlyphQuad> Quads => CollectionsMarshal.AsSpan(_quads);
    /// <summary>The lines shown (truncated lines are not), top first.</summary>
    public IReadOnlyList<LineInfo> Lines => _lineInfos;
    public int LineCount => _lineInfos.Count;
    /// <summary>Characters of the text up to the end of the last line shown; the whole length when nothing was cut.</summary>
    public int CharacterCountVisible { get; private set; }
    /// <summary>Width of the widest line without wrapping at the authored size, in local units.</summary>
    public float PreferredWidth { get; private set; }
    /// <summary>Height of all lines wrapped at the rectangle's width at the authored size, in local units.</summary>
    public float PreferredHeight { get; private set; }
    /// <summary>The font size laid out with: the authored one, or the one best fit chose.</summary>
    public int FontSizeUsed { get; private set; }
    /// <summary>The atlas generation the quads point into; a different one means the quads are stale.</summary>
    public int AtlasGeneration { get; private set; }

    /// <param name="pixelsPerUnit">Screen pixels per local unit, so glyphs are rasterised at the size they are shown.</param>
    public void Build(string text, in TextSettings settings, Rect rect, float pixelsPerUnit = 1f)
    {
        _quads.Clear();
        _lineInfos.Clear();
        _lines.Clear();
        (PreferredWidth, PreferredHeight, CharacterCountVisible, FontSizeUsed) = (0, 0, 0, settings.FontSize);
        _textLength = text.Length;
        if (settings.Font is not { } font) return;
        var ppu = pixelsPerUnit > 0 && float.IsFinite(pixelsPerUnit) ? pixelsPerUnit : 1f;
        Decode(font, text, settings);
        var wrapWidth = settings.HorizontalOverflow == HorizontalWrapMode.Wrap ? Math.Max(0, rect.Width) * ppu : float.PositiveInfinity;

        var size = Math.Max(1, settings.FontSize);
        var pixels = PixelSize(size, ppu);
        PreferredWidth = BreakLines(pixels, float.PositiveInfinity) / ppu;
        BreakLines(pixels, wrapWidth);
        PreferredHeight = _lines.Count * LineHeight(font, settings, pixels) / ppu;
        if (settings.BestFit)
        {
            size = BestFitSize(font, settings, rect, ppu, wrapWidth);
            pixels = PixelSize(size, ppu);
            BreakLines(pixels, wrapWidth);
        }
        FontSizeUsed = size;
        // A text larger than the whole atlas makes it start over while we rasterise; the second pass sees a fresh one.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            AtlasGeneration = font.Atlas.Generation;
            Place(font, settings, rect, ppu, pixels);
            if (font.Atlas.Generation == AtlasGeneration) break;
        }
    }

    private static int PixelSize(int fontSize, float ppu) => Math.Max(1, (int)MathF.Round(fontSize * ppu));

    private static float LineHeight(Font font, in TextSettings settings, int pixels) =>
        font.LineHeight(pixels) * (float.IsFinite(settings.LineSpacing) ? Math.Max(0, settings.LineSpacing) : 1);

    /// <summary>Faux bold draws each glyph twice, this many pixels apart, and widens its advance as much.</summary>
    private static int BoldOffset(int pixels) => Math.Max(1, pixels / 24);

    private void Decode(Font font, string text, in TextSettings settings)
    {
        _count = 0;
        Color32? color = null;
        var colors = _colors;
        colors.Clear();
        bool bold = settings.FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic, italic = settings.FontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        int boldDepth = 0, italicDepth = 0;
        for (var i = 0; i < text.Length;)
        {
            if (settings.RichText && text[i] == '<')
            {
                var (kind, length, tagColor) = RichText.TagAt(text, i);
                var known = true;
                switch (kind)
                {
                    case RichText.TagKind.Color: colors.Push(color); color = tagColor; break;
                    case RichText.TagKind.EndColor when colors.Count > 0: color = colors.Pop(); break;
                    case RichText.TagKind.Bold: boldDepth++; break;
                    case RichText.TagKind.EndBold when boldDepth > 0: boldDepth--; break;
                    case RichText.TagKind.Italic: italicDepth++; break;
                    case RichText.TagKind.EndItalic when italicDepth > 0: italicDepth--; break;
                    default: known = false; break;
                }
                if (known) { i += length; continue; }
            }
            var rune = Rune.GetRuneAt(text, i);
            var source = i;
            i += rune.Utf16SequenceLength;
            if (rune.Value == '\r') continue;
            var (glyph, advance) = rune.Value == '\n' ? (default, 0f) : font.Resolve(rune.Value);
            if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
            _items[_count++] = new Item
            {
                Codepoint = rune.Value, Source = source, Glyph = glyph, AdvancePerPixel = advance, Color = color,
                Bold = bold || boldDepth > 0, Italic = italic || italicDepth > 0,
            };
        }
    }

    private float Advance(int index, int pixels)
    {
        ref readonly var item = ref _items[index];
        return item.AdvancePerPixel * pixels + (item.Bold && item.Codepoint != '\n' ? BoldOffset(pixels) : 0);
    }

    /// <summary>The largest size within the settings' range at which the text fits the box; the smallest when none does.</summary>
    private int BestFitSize(Font font, in TextSettings settings, Rect rect, float ppu, float wrapWidth)
    {
        int low = Math.Max(1, Math.Min(settings.MinSize, settings.MaxSize)), high = Math.Max(low, settings.MaxSize);
        var best = low;
        while (low <= high)
        {
            var mid = (low + high) / 2;
            var pixels = PixelSize(mid, ppu);
            var widest = BreakLines(pixels, wrapWidth);
            var fits = _lines.Count * LineHeight(font, settings, pixels) <= rect.Height * ppu + 0.5f
                       && (settings.HorizontalOverflow == HorizontalWrapMode.Wrap || widest <= rect.Width * ppu + 0.5f);
            if (fits) { best = mid; low = mid + 1; }
            else high = mid - 1;
        }
        return best;
    }

    /// <summary>Fills the lines for this size and wrap width.</summary>
    /// <returns>The widest line, in pixels.</returns>
    private float BreakLines(int pixels, float maxWidth)
    {
        _lines.Clear();
        int lineStart = 0, lastBreak = -1, lastPhrase = -1;
        float pen = 0, phraseWidth = 0;
        for (var i = 0; i < _count; i++)
        {
            var cp = _items[i].Codepoint;
            if (cp == '\n')
            {
                EndLine(lineStart, i, pixels);
                lineStart = i + 1;
                lastBreak = lastPhrase = -1;
                pen = 0;
                continue;
            }
            var advance = Advance(i, pixels);
            var space = IsSpace(cp);
            if (IsCjk(cp) && MayBreakBefore(i)) lastBreak = i;
            if (!space && i > lineStart && pen + advance > maxWidth + 0.01f)
            {
                // Chinese has no spaces between words, so any break between its characters may split one ("继/续");
                // after a comma or a full stop the line reads well, as long as it keeps most of its width.
                var at = lastPhrase > lineStart && phraseWidth >= maxWidth * PhraseBreakShare ? lastPhrase
                    : lastBreak > lineStart ? lastBreak : i;
                EndLine(lineStart, at, pixels);
                lineStart = at;
                pen = 0;
                for (var j = at; j < i; j++) pen += Advance(j, pixels);
                lastBreak = lastPhrase = -1;
            }
            pen += advance;
            if (space || (IsCjk(cp) && MayBreakBefore(i + 1))) lastBreak = i + 1;
            if ((space || IsIn(PhraseEnd, cp)) && MayBreakBefore(i + 1))
            {
                lastPhrase = i + 1;
                phraseWidth = pen;
            }
        }
        if (_count > 0) EndLine(lineStart, _count, pixels);
        var widest = 0f;
        foreach (var line in _lines) widest = Math.Max(widest, line.Width);
        return widest;
    }

    /// <summary>Trailing spaces hang past the line's end and do not count towards its width.</summary>
    private void EndLine(int start, int end, int pixels)
    {
        var last = end;
        while (last > start && IsSpace(_items[last - 1].Codepoint)) last--;
        float width = 0;
        for (var j = start; j < last; j++) width += Advance(j, pixels);
        _lines.Add((start, end, width));
    }

    private void Place(Font font, in TextSettings settings, Rect rect, float ppu, int pixels)
    {
        _quads.Clear();
        _lineInfos.Clear();
        var lineHeight = LineHeight(font, settings, pixels);
        var ascent = font.Metrics.Ascent * font.Metrics.Scale(pixels);
        float left = rect.X * ppu, width = rect.Width * ppu, top = rect.YMax * ppu, height = rect.Height * ppu;
        var shown = _lines.Count;
        if (settings.VerticalOverflow == VerticalWrapMode.Truncate)
            while (shown > 0 && shown * lineHeight > height + 0.5f) shown--;
        var block = shown * lineHeight;
        var row = (int)settings.Alignment / 3;
        var column = (int)settings.Alignment % 3;
        var blockTop = row switch { 0 => top, 1 => top - (height - block) / 2, _ => top - height + block };
        for (var k = 0; k < shown; k++)
        {
            var (start, end, lineWidth) = _lines[k];
            var lineTop = blockTop - k * lineHeight;
            _lineInfos.Add(new LineInfo(start < _count ? _items[start].Source : _textLength, lineHeight / ppu, lineTop / ppu));
            var baseline = MathF.Round(lineTop - ascent);
            var pen = MathF.Round(column switch { 0 => left, 1 => left + (width - lineWidth) / 2, _ => left + width - lineWidth });
            for (var j = start; j < end; j++)
            {
                AddGlyph(font, j, pixels, pen, baseline, ppu);
                pen += Advance(j, pixels);
            }
        }
        CharacterCountVisible = shown == _lines.Count ? _textLength : shown == 0 ? 0 : SourceAfter(_lines[shown - 1].End);
    }

    /// <summary>Where the text goes on after a line that ends before item <paramref name="end"/>; its line break belongs to it.</summary>
    private int SourceAfter(int end)
    {
        if (end >= _count) return _textLength;
        ref readonly var item = ref _items[end];
        return item.Codepoint == '\n' ? item.Source + 1 : item.Source;
    }

    private void AddGlyph(Font font, int index, int pixels, float pen, float baseline, float ppu)
    {
        ref readonly var item = ref _items[index];
        if (item.Codepoint == '\n') return;
        var g = font.Atlas.Get(item.Glyph, pixels);
        if (!g.HasBitmap) return;
        var x = MathF.Round(pen) + g.OffsetX;
        var glyphTop = baseline - g.OffsetY;
        var slant = item.Italic ? g.Height * 0.2f / ppu : 0;
        var local = new Rect(x / ppu, (glyphTop - g.Height) / ppu, g.Width / ppu, g.Height / ppu);
        _quads.Add(new GlyphQuad(local, g, item.Codepoint, item.Color, slant));
        if (item.Bold) _quads.Add(new GlyphQuad(local with { X = local.X + BoldOffset(pixels) / ppu }, g, item.Codepoint, item.Color, slant));
    }

    private static bool IsSpace(int cp) => Rune.IsWhiteSpace(new Rune(cp));

    /// <summary>
    /// Chinese and Japanese typesetting: no line starts with closing punctuation and none ends with an opening
    /// bracket, so such a break moves back a character.
    /// </summary>
    private bool MayBreakBefore(int index) =>
        index <= 0 || index >= _count
            || (!IsIn(NoLineStart, _items[index].Codepoint) && !IsIn(NoLineEnd, _items[index - 1].Codepoint));

    private static bool IsIn(string marks, int cp) => cp <= char.MaxValue && marks.Contains((char)cp);

    private const string NoLineStart = "，。、；：？！）】」』》〉”’…·,.;:?!)]}%～ー々";
    private const string NoLineEnd = "（【「『《〈“‘([{";

    /// <summary>Marks that end a phrase: a line broken after one of them splits no word.</summary>
    private const string PhraseEnd = "，。、；：？！,;:?!）】」』》";

    /// <summary>How much of the width a line broken at a phrase end must keep; shorter, it breaks between characters.</summary>
    private const float PhraseBreakShare = 0.5f;

    /// <summary>Scripts written without spaces between words: a line may break before or after any of their characters.</summary>
    private static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF
            or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FA1F;
}

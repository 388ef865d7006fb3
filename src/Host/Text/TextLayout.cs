using System.Runtime.InteropServices;
using System.Text;

namespace Halyard.Host.Text;

/// <summary>
/// Turns a text into glyph quads inside a rectangle: line breaks, wrapping at spaces (and between CJK
/// characters), alignment, and the preferred size. Works in whole pixels of the final size so that glyphs
/// land on pixel boundaries; the same layout serves the headless host and the window. Reuse one instance:
/// its buffers are kept between builds.
/// </summary>
public sealed class TextLayout
{
    private readonly List<GlyphQuad> _quads = new();
    private readonly List<(int Start, int End, float Width)> _lines = new();
    private (int Codepoint, AtlasGlyph Glyph)[] _items = new (int, AtlasGlyph)[32];
    private int _count;

    public ReadOnlySpan<GlyphQuad> Quads => CollectionsMarshal.AsSpan(_quads);
    public int LineCount => _lines.Count;
    /// <summary>Width of the widest line without wrapping, in local units.</summary>
    public float PreferredWidth { get; private set; }
    /// <summary>Height of all lines wrapped at the rectangle's width, in local units.</summary>
    public float PreferredHeight { get; private set; }
    /// <summary>The atlas generation the quads point into; a different one means the quads are stale.</summary>
    public int AtlasGeneration { get; private set; }

    /// <param name="pixelsPerUnit">Screen pixels per local unit, so glyphs are rasterised at the size they are shown.</param>
    public void Build(Font font, int fontSize, string text, Rect rect, TextAnchor alignment,
        HorizontalWrapMode wrap = HorizontalWrapMode.Wrap, float pixelsPerUnit = 1f)
    {
        var ppu = pixelsPerUnit > 0 && float.IsFinite(pixelsPerUnit) ? pixelsPerUnit : 1f;
        var pixelSize = Math.Max(1, (int)MathF.Round(fontSize * ppu));
        // A text larger than the whole atlas makes it start over while we read; the second pass sees a fresh one.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            AtlasGeneration = font.Atlas.Generation;
            Decode(font, text, pixelSize);
            if (font.Atlas.Generation == AtlasGeneration) break;
        }
        var widest = BreakLines(wrap == HorizontalWrapMode.Wrap ? rect.Width * ppu : float.PositiveInfinity);
        var lineHeight = font.LineHeight(pixelSize);
        PreferredWidth = widest / ppu;
        PreferredHeight = _lines.Count * lineHeight / ppu;
        Place(font.Metrics.Ascent * font.Metrics.Scale(pixelSize), lineHeight, rect, alignment, ppu);
    }

    private void Decode(Font font, string text, int pixelSize)
    {
        _count = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp == '\r') continue;
            var glyph = cp == '\n' ? default : font.Atlas.Get(font.Lookup(cp), pixelSize);
            if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
            _items[_count++] = (cp, glyph);
        }
    }

    /// <returns>The widest line without wrapping, in pixels.</returns>
    private float BreakLines(float maxWidth)
    {
        _lines.Clear();
        float natural = 0, widest = 0;
        int lineStart = 0, lastBreak = -1;
        float pen = 0;
        for (var i = 0; i < _count; i++)
        {
            var (cp, glyph) = _items[i];
            if (cp == '\n')
            {
                EndLine(lineStart, i);
                widest = Math.Max(widest, TrimmedWidth(i - 1, natural));
                natural = 0;
                lineStart = i + 1;
                lastBreak = -1;
                pen = 0;
                continue;
            }
            var space = IsSpace(cp);
            if (IsCjk(cp)) lastBreak = i;
            if (!space && i > lineStart && pen + glyph.Advance > maxWidth + 0.01f)
            {
                var at = lastBreak > lineStart ? lastBreak : i;
                EndLine(lineStart, at);
                lineStart = at;
                pen = 0;
                for (var j = at; j < i; j++) pen += _items[j].Glyph.Advance;
                lastBreak = -1;
            }
            pen += glyph.Advance;
            natural += glyph.Advance;
            if (space || IsCjk(cp)) lastBreak = i + 1;
        }
        if (_count > 0) EndLine(lineStart, _count);
        return Math.Max(widest, TrimmedWidth(_count - 1, natural));
    }

    private void EndLine(int start, int end)
    {
        float width = 0;
        for (var j = start; j < end; j++) width += _items[j].Glyph.Advance;
        _lines.Add((start, end, TrimmedWidth(end - 1, width, start)));
    }

    /// <summary>Trailing spaces hang past the line's end and do not count towards its width.</summary>
    private float TrimmedWidth(int last, float width, int first = 0)
    {
        for (var j = last; j >= first && j >= 0 && _items[j].Codepoint != '\n' && IsSpace(_items[j].Codepoint); j--)
            width -= _items[j].Glyph.Advance;
        return width;
    }

    private void Place(float ascent, float lineHeight, Rect rect, TextAnchor alignment, float ppu)
    {
        _quads.Clear();
        var left = rect.X * ppu;
        var width = rect.Width * ppu;
        var top = (rect.Y + rect.Height) * ppu;
        var height = rect.Height * ppu;
        var block = _lines.Count * lineHeight;
        var row = (int)alignment / 3;
        var column = (int)alignment % 3;
        var blockTop = row switch { 0 => top, 1 => top - (height - block) / 2, _ => top - height + block };
        for (var k = 0; k < _lines.Count; k++)
        {
            var (start, end, lineWidth) = _lines[k];
            var baseline = MathF.Round(blockTop - ascent - k * lineHeight);
            var pen = MathF.Round(column switch { 0 => left, 1 => left + (width - lineWidth) / 2, _ => left + width - lineWidth });
            for (var j = start; j < end; j++)
            {
                var (cp, g) = _items[j];
                if (g.HasBitmap)
                {
                    var x = MathF.Round(pen) + g.OffsetX;
                    var glyphTop = baseline - g.OffsetY;
                    _quads.Add(new GlyphQuad(new Rect(x / ppu, (glyphTop - g.Height) / ppu, g.Width / ppu, g.Height / ppu), g, cp));
                }
                pen += g.Advance;
            }
        }
    }

    private static bool IsSpace(int cp) => Rune.IsWhiteSpace(new Rune(cp));

    /// <summary>Scripts written without spaces between words: a line may break before or after any of their characters.</summary>
    private static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF
            or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FA1F;
}

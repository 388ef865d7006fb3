using StbTrueTypeSharp;

namespace Halyard.Host.Text;

/// <summary>The parsed TrueType file behind a <see cref="Font"/>; the only place that talks to stb_truetype.</summary>
internal sealed unsafe class FontFace
{
    private readonly StbTrueType.stbtt_fontinfo _info;

    public FontFace(byte[] ttf)
    {
        if (!LooksLikeTrueType(ttf)) throw new InvalidDataException("not a TrueType or OpenType font");
        _info = StbTrueType.CreateFont(ttf, 0) ?? throw new InvalidDataException("the font's tables cannot be read");
        int ascent, descent, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(_info, &ascent, &descent, &lineGap);
        var unitsPerEm = (int)MathF.Round(1f / StbTrueType.stbtt_ScaleForMappingEmToPixels(_info, 1f));
        Metrics = new FontMetrics(ascent, descent, lineGap, unitsPerEm);
    }

    public FontMetrics Metrics { get; }

    /// <summary>0 is the font's "missing glyph".</summary>
    public int GlyphIndex(int codepoint) => StbTrueType.stbtt_FindGlyphIndex(_info, codepoint);

    public int AdvanceUnits(int glyph)
    {
        int advance, leftBearing;
        StbTrueType.stbtt_GetGlyphHMetrics(_info, glyph, &advance, &leftBearing);
        return advance;
    }

    /// <summary>The glyph's bitmap box at <paramref name="scale"/>, relative to the pen on the baseline, y down.</summary>
    public (int X0, int Y0, int X1, int Y1) BitmapBox(int glyph, float scale)
    {
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        return (x0, y0, x1, y1);
    }

    /// <summary>Writes the glyph's coverage (one byte a pixel) into <paramref name="target"/>.</summary>
    public void Rasterise(int glyph, float scale, Span<byte> target, int width, int height)
    {
        fixed (byte* p = target) StbTrueType.stbtt_MakeGlyphBitmap(_info, p, width, height, width, scale, scale, glyph);
    }

    private static bool LooksLikeTrueType(byte[] data)
    {
        if (data.Length < 12) return false;
        var tag = (uint)(data[0] << 24 | data[1] << 16 | data[2] << 8 | data[3]);
        return tag is 0x00010000 or 0x74727565 /* true */ or 0x4F54544F /* OTTO */ or 0x74746366 /* ttcf */;
    }
}

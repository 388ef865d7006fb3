namespace Halyard.Host.Text;

/// <summary>
/// One rasterised glyph: where its bitmap sits in the atlas (pixels, rows from the top) and where it sits
/// relative to the pen on the baseline (pixels, y down). Empty glyphs such as spaces have no bitmap.
/// </summary>
public readonly record struct AtlasGlyph(int AtlasX, int AtlasY, int Width, int Height, int OffsetX, int OffsetY, float Advance)
{
    public bool HasBitmap => Width > 0 && Height > 0;
}

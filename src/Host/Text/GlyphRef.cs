namespace Halyard.Host.Text;

/// <summary>A glyph of one of a font's faces (0 is the main face, the others its fallbacks).</summary>
public readonly record struct GlyphRef(int Face, int Glyph)
{
    /// <summary>The main face's "missing glyph" box.</summary>
    public bool IsMissing => Face == 0 && Glyph == 0;
}

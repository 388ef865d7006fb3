namespace Halyard.Host.Text;

/// <summary>One drawn glyph: its rectangle in the text's local space (y up) and its bitmap in the font's atlas.</summary>
public readonly record struct GlyphQuad(Rect Local, AtlasGlyph Glyph, int Codepoint);

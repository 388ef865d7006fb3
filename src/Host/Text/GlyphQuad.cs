namespace Halyard.Host.Text;

/// <summary>
/// One drawn glyph: its rectangle in the text's local space (y up), its bitmap in the font's atlas, the colour of its colour tag (none: the text's own colour),
/// and how far its top leans right (italics), in local units.
/// </summary>
public readonly record struct GlyphQuad(Rect Local, AtlasGlyph Glyph, int Codepoint, Color32? Color, float Slant = 0);

using Halyard.Host.Assets;

namespace Halyard.Host.Text;

/// <summary>
/// The glyphs of one font rasterised on demand, per pixel size, into one RGBA texture (white, coverage in alpha).
/// The texture grows by doubling; when it cannot grow any more it starts over empty and <see cref="Generation"/>
/// moves on, so layouts holding atlas positions know to rebuild.
/// </summary>
public sealed class GlyphAtlas
{
    private const int Padding = 1;
    private readonly FontFace[] _faces;
    private readonly Dictionary<(GlyphRef Glyph, int PixelSize), AtlasGlyph> _glyphs = new();
    private readonly int _maxSize;
    private byte[] _coverage = new byte[64 * 64];
    private int _shelfX = Padding, _shelfY = Padding, _shelfHeight;

    internal GlyphAtlas(FontFace[] faces, int initialSize = 256, int maxSize = 2048)
    {
        _faces = faces;
        _maxSize = maxSize;
        Texture = CreateTexture(initialSize, initialSize);
    }

    /// <summary>Replaced by a larger texture when the atlas grows; read it when drawing, not once.</summary>
    public Texture2D Texture { get; private set; }
    public int Generation { get; private set; }
    public int GlyphCount => _glyphs.Count;

    /// <summary>The glyph at <paramref name="pixelSize"/> pixels per em, rasterised the first time it is asked for.</summary>
    public AtlasGlyph Get(GlyphRef glyph, int pixelSize)
    {
        if (_glyphs.TryGetValue((glyph, pixelSize), out var found)) return found;
        var face = _faces[glyph.Face];
        var scale = face.Metrics.Scale(pixelSize);
        var (x0, y0, x1, y1) = face.BitmapBox(glyph.Glyph, scale);
        int w = x1 - x0, h = y1 - y0;
        var advance = face.AdvanceUnits(glyph.Glyph) * scale;
        var entry = w > 0 && h > 0
            ? Place(face, glyph.Glyph, scale, w, h, x0, y0, advance)
            : new AtlasGlyph(0, 0, 0, 0, x0, y0, advance);
        _glyphs[(glyph, pixelSize)] = entry;
        return entry;
    }

    private AtlasGlyph Place(FontFace face, int glyph, float scale, int w, int h, int x0, int y0, float advance)
    {
        var (x, y) = Reserve(w, h);
        if (_coverage.Length < w * h) _coverage = new byte[w * h * 2];
        var coverage = _coverage.AsSpan(0, w * h);
        coverage.Clear();
        face.Rasterise(glyph, scale, coverage, w, h);
        var pixels = Texture.Pixels;
        for (var row = 0; row < h; row++)
        {
            var dst = ((y + row) * Texture.Width + x) * 4 + 3;
            var src = row * w;
            for (var col = 0; col < w; col++, dst += 4) pixels[dst] = coverage[src + col];
        }
        Texture.MarkChanged();
        return new AtlasGlyph(x, y, w, h, x0, y0, advance);
    }

    private (int X, int Y) Reserve(int w, int h)
    {
        while (true)
        {
            if (_shelfX + w + Padding > Texture.Width)
            {
                _shelfY += _shelfHeight + Padding;
                _shelfX = Padding;
                _shelfHeight = 0;
            }
            if (_shelfX + w + Padding <= Texture.Width && _shelfY + h + Padding <= Texture.Height)
            {
                var spot = (_shelfX, _shelfY);
                _shelfX += w + Padding;
                _shelfHeight = Math.Max(_shelfHeight, h);
                return spot;
            }
            if (w + 2 * Padding > _maxSize || h + 2 * Padding > _maxSize)
                throw new InvalidOperationException($"a glyph of {w}x{h} pixels does not fit a {_maxSize} pixel atlas");
            if (Texture.Width < _maxSize) Grow();
            else StartOver();
        }
    }

    /// <summary>Doubles both sides; glyphs keep their pixel positions, so only UVs change.</summary>
    private void Grow()
    {
        var old = Texture;
        var bigger = CreateTexture(old.Width * 2, old.Height * 2);
        for (var row = 0; row < old.Height; row++)
            Array.Copy(old.Pixels, row * old.Width * 4, bigger.Pixels, row * bigger.Width * 4, old.Width * 4);
        Texture = bigger;
        bigger.MarkChanged();
        old.IsDestroyed = true; // lets backends free the old GPU copy
    }

    private void StartOver()
    {
        _glyphs.Clear();
        _shelfX = _shelfY = Padding;
        _shelfHeight = 0;
        var pixels = Texture.Pixels;
        for (var i = 3; i < pixels.Length; i += 4) pixels[i] = 0;
        Texture.MarkChanged();
        Generation++;
    }

    /// <summary>White everywhere so that filtering at glyph edges blends towards white, not black.</summary>
    private static Texture2D CreateTexture(int width, int height)
    {
        var texture = new Texture2D(width, height) { Name = "GlyphAtlas" };
        var pixels = texture.Pixels;
        for (var i = 0; i < pixels.Length; i += 4) pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
        return texture;
    }
}

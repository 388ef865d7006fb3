namespace Halyard.Host.Text;

/// <summary>
/// A TrueType font: a main face and optional fallback faces that fill in characters the main face lacks,
/// metrics, glyph lookup and the atlas its glyphs are rasterised into. Fonts are main-thread objects, like
/// the scene, and live as long as the process.
/// </summary>
public sealed class Font : HostObject
{
    /// <summary>The built-in font's files, which the build places in <see cref="BuiltInFolder"/>: Latin first, then CJK.</summary>
    public static readonly IReadOnlyList<string> BuiltInFiles = ["DejaVuSans.ttf", "DroidSansFallbackFull.ttf"];

    private static readonly Lazy<Font> Bundled = new(() =>
        FromFile(Path.Combine(BuiltInFolder, BuiltInFiles[0]), Path.Combine(BuiltInFolder, BuiltInFiles[1])));

    private readonly FontFace[] _faces;
    private readonly Dictionary<int, (GlyphRef Glyph, float AdvancePerPixel)> _resolved = new();

    private Font(string name, FontFace[] faces)
    {
        Name = name;
        _faces = faces;
        Atlas = new GlyphAtlas(faces);
    }

    /// <summary>The folder beside the executable that holds the host's own fonts.</summary>
    public static string BuiltInFolder => Path.Combine(AppContext.BaseDirectory, "Fonts");

    public static Font FromBytes(string name, byte[] ttf, params byte[][] fallbacks) =>
        new(name, [new FontFace(ttf), .. fallbacks.Select(f => new FontFace(f))]);

    public static Font FromFile(string path, params string[] fallbackPaths) =>
        FromBytes(Path.GetFileNameWithoutExtension(path), Read(path), [.. fallbackPaths.Select(Read)]);

    private static byte[] Read(string path) =>
        File.Exists(path) ? File.ReadAllBytes(path) : throw new FileNotFoundException($"font file not found: {path}", path);

    /// <summary>
    /// The host's built-in font. Content asks for built-in fonts by the names it was authored with
    /// ("Arial.ttf" and the like); every such name resolves to the one bundled font.
    /// </summary>
    public static Font BuiltIn(string name) => Bundled.Value;

    /// <summary>The main face's metrics; lines are spaced by them whatever face a glyph comes from.</summary>
    public FontMetrics Metrics => _faces[0].Metrics;
    public GlyphAtlas Atlas { get; }

    /// <summary>The first face that has the code point, or the main face's missing glyph.</summary>
    public GlyphRef Lookup(int codepoint)
    {
        for (var i = 0; i < _faces.Length; i++)
        {
            var glyph = _faces[i].GlyphIndex(codepoint);
            if (glyph != 0) return new GlyphRef(i, glyph);
        }
        return default;
    }

    /// <summary>The glyph for a code point and its advance per pixel of font size, looked up once per code point.</summary>
    internal (GlyphRef Glyph, float AdvancePerPixel) Resolve(int codepoint)
    {
        if (_resolved.TryGetValue(codepoint, out var found)) return found;
        var glyph = Lookup(codepoint);
        var face = _faces[glyph.Face];
        found = (glyph, face.AdvanceUnits(glyph.Glyph) / (float)face.Metrics.UnitsPerEm);
        _resolved[codepoint] = found;
        return found;
    }

    public bool HasGlyph(int codepoint) => !Lookup(codepoint).IsMissing;

    public float LineHeight(float pixelSize) => Metrics.LineHeight(pixelSize);
}

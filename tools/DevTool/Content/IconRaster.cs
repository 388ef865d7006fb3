using System.Globalization;
using Halyard.Host;
using Halyard.Host.Assets;
using SkiaSharp;
using Svg.Skia;

namespace Halyard.DevTool.Content;

/// <summary>
/// Turns a one-colour SVG icon ("currentColor" fills, as the icon set draws them) into an atlas sprite: the shape
/// filled with its colour, shaded a little darker towards its foot, inside a ring of the outline colour so it
/// reads on any ground. Skia draws the curves with anti-aliasing; the ring and the shading are computed here from
/// the coverage, so the same file gives the same pixels on every build.
/// </summary>
public static class IconRaster
{
    /// <exception cref="InvalidDataException">The file is not an SVG that draws anything, or a colour is not "#RRGGBB".</exception>
    public static Texture2D Draw(string svgText, int size, string colour, string outline)
    {
        var fill = ParseColour(colour);
        int? ring = outline.Length == 0 ? null : ParseColour(outline);
        var thickness = ring is null ? 0 : Math.Max(1, size / 24);
        var coverage = Coverage(svgText, size, padding: thickness + 1);
        var ringCoverage = ring is null ? null : Dilate(coverage, size, thickness);
        var texture = new Texture2D(size, size);
        for (var y = 0; y < size; y++)
        {
            // The fill goes from its colour at the top to three quarters of it at the foot.
            var shade = 1.0 - 0.25 * y / (size - 1);
            for (var x = 0; x < size; x++)
            {
                var i = y * size + x;
                double a = coverage[i] / 255.0, o = ringCoverage is null ? 0 : ringCoverage[i] / 255.0;
                var alpha = a + o * (1 - a);
                if (alpha <= 0) continue;
                byte Channel(int shift)
                {
                    var f = ((fill >> shift) & 0xFF) * shade;
                    var r = ring is null ? 0 : (ring.Value >> shift) & 0xFF;
                    return (byte)Math.Round((f * a + r * o * (1 - a)) / alpha);
                }
                texture.SetPixel(x, y, new Color32(Channel(16), Channel(8), Channel(0), (byte)Math.Round(alpha * 255)));
            }
        }
        return texture;
    }

    /// <summary>The icon's coverage, 0 to 255 a pixel, rows from the top, scaled to fit inside the padding.</summary>
    private static byte[] Coverage(string svgText, int size, int padding)
    {
        using var svg = new SKSvg();
        // The fill is ours: the shape is drawn white and only its coverage kept.
        SKPicture? picture;
        try { picture = svg.FromSvg(svgText.Replace("currentColor", "#FFFFFF", StringComparison.Ordinal)); }
        catch (System.Xml.XmlException e) { throw new InvalidDataException($"not an SVG image: {e.Message}", e); }
        if (picture is null) throw new InvalidDataException("not an SVG image");
        var bounds = picture.CullRect;
        if (bounds.Width <= 0 || bounds.Height <= 0) throw new InvalidDataException("the SVG image draws nothing");
        using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            var scale = (size - 2f * padding) / Math.Max(bounds.Width, bounds.Height);
            canvas.Translate(size / 2f, size / 2f);
            canvas.Scale(scale);
            canvas.Translate(-bounds.MidX, -bounds.MidY);
            canvas.DrawPicture(picture);
        }
        var pixels = bitmap.Bytes;
        var coverage = new byte[size * size];
        for (var i = 0; i < coverage.Length; i++) coverage[i] = pixels[i * 4 + 3];
        if (coverage.All(c => c == 0)) throw new InvalidDataException("the SVG image draws nothing");
        return coverage;
    }

    /// <summary>Each pixel the most coverage within <paramref name="radius"/> of it: the ring's shape.</summary>
    private static byte[] Dilate(byte[] coverage, int size, int radius)
    {
        var result = new byte[coverage.Length];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                byte most = 0;
                for (var dy = -radius; dy <= radius; dy++)
                    for (var dx = -radius; dx <= radius; dx++)
                    {
                        var (nx, ny) = (x + dx, y + dy);
                        if (nx < 0 || ny < 0 || nx >= size || ny >= size || dx * dx + dy * dy > radius * radius) continue;
                        most = Math.Max(most, coverage[ny * size + nx]);
                    }
                result[y * size + x] = most;
            }
        return result;
    }

    private static int ParseColour(string text)
    {
        if (text.Length == 7 && text[0] == '#' && int.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var rgb))
            return rgb;
        throw new InvalidDataException($"the colour '{text}' is not \"#RRGGBB\"");
    }
}

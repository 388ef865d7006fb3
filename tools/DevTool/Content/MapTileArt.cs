/*
 * Builds the sprite pictures in memory, one drawing method for each kind of sprite, and writes
 * nothing to disk. Draw calls those methods in a fixed order; each makes its own Raster, paints it
 * back to front and ends with ToPicture. Shapes in Raster come down to Plot, the one place that
 * clips to the picture and mixes colours, so callers may let shapes run over an edge. Scatter
 * comes from Hash streams with fixed seeds, so the number and order of Next calls are part of the
 * art: one call more or less moves everything drawn after it from that stream. MapFeatureArt draws
 * with the same Raster and Hash.
 */
namespace Halyard.DevTool.Content;

/// <summary>
/// Draws the sample world map's sprites from code, so the art has no outside source and the same run always
/// gives the same pixels: terrain tiles (deep sea, sea, sand, grass, forest, hills, mountain, snow; some in two
/// variants), a castle, a flag to tint and a selection frame, and the sprites of <see cref="MapFeatureArt"/>.
/// Colours come from small palettes, which keeps the PNG files small.
/// </summary>
public static class MapTileArt
{
    /// <summary>
    /// The side of a ground tile and of the castle. Hills, mountains, the castle and several
    /// scatter ranges use plain coordinates worked out for 128, so a new size means redrawing those
    /// as well.
    /// </summary>
    public const int TileSize = 128;

    /// <summary>
    /// Rgba holds four bytes a pixel, rows from the top, with the colour not multiplied by its
    /// alpha. As an array it is compared by reference, so two records with equal pixels are not
    /// equal.
    /// </summary>
    public sealed record Picture(string Name, int Width, int Height, byte[] Rgba);

    /// <summary>
    /// Variants such as water_0 and water_1 share one palette and differ only by seed. Of the
    /// feature art only the Sprites are added here, not its Textures.
    /// </summary>
    public static IReadOnlyList<Picture> Draw() =>
    [
        Sea("deep", 0x1D4876, 0x17406C, 0x2B5A8A, seed: 1),
        Sea("water_0", 0x3674AE, 0x2F6AA3, 0x5C95C8, seed: 2),
        Sea("water_1", 0x3674AE, 0x2F6AA3, 0x5C95C8, seed: 3),
        Sand(),
        Grass("grass_0", seed: 4),
        Grass("grass_1", seed: 5),
        Forest("forest_0", seed: 6),
        Forest("forest_1", seed: 7),
        Hills(),
        Mountain(),
        Snow(),
        Castle(),
        Flag(),
        Selection(),
        .. MapFeatureArt.Sprites(),
    ];

    private static Picture Sea(string name, int baseColour, int dark, int light, int seed)
    {
        var c = new Raster(TileSize, TileSize);
        c.Speckle(baseColour, dark, 0.18, seed);
        // Multiplying the seed starts a stream apart from the one Speckle takes from the seed
        // itself, so the waves do not follow the speckle pattern.
        var random = new Hash(seed * 31);
        for (var i = 0; i < 7; i++)
        {
            var x = 12 + random.Next(TileSize - 36);
            var y = 10 + random.Next(TileSize - 20);
            // A wave can start as far right as column 103 and be 27 long, reaching column 129;
            // Plot drops what lies past column 127.
            c.Wave(x, y, 18 + random.Next(10), light);
        }
        return c.ToPicture(name);
    }

    private static Picture Sand()
    {
        var c = new Raster(TileSize, TileSize);
        c.Speckle(0xE2CC92, 0xD3B97A, 0.22, 8);
        // The second pass keeps what the first drew and only adds light grains; without keepOthers
        // it would paint over the dark ones.
        c.Speckle(0xE2CC92, 0xEEDCAA, 0.10, 9, keepOthers: true);
        var random = new Hash(10);
        for (var i = 0; i < 4; i++) c.Wave(10 + random.Next(90), 14 + random.Next(100), 22, 0xCDB276);
        return c.ToPicture("sand");
    }

    private static Picture Grass(string name, int seed)
    {
        var c = new Raster(TileSize, TileSize);
        c.Speckle(0x6CA547, 0x62993F, 0.25, seed);
        var random = new Hash(seed * 17);
        // The margins hold a whole tuft: x runs from 4 to 123 and y from 6 to 125, and a tuft
        // reaches two columns to each side and four rows up. Arguments are evaluated left to
        // right, so x, y and colour take their numbers in that order.
        for (var i = 0; i < 26; i++) c.Tuft(4 + random.Next(TileSize - 8), 6 + random.Next(TileSize - 8), random.Next(2) == 0 ? 0x4F8535 : 0x86BE5C);
        // Only an odd seed gets flowers: of the two variants, grass_1 with seed 5 has them and
        // grass_0 with seed 4 does not.
        if (seed % 2 == 1)
            for (var i = 0; i < 5; i++) c.Disc(10 + random.Next(TileSize - 20), 10 + random.Next(TileSize - 20), 2, 0xE8E070);
        return c.ToPicture(name);
    }

    private static Picture Forest(string name, int seed)
    {
        var c = new Raster(TileSize, TileSize);
        c.Speckle(0x4C8636, 0x447B30, 0.25, seed);
        var random = new Hash(seed * 13);
        var trees = new List<(int X, int Y, int R)>();
        for (var i = 0; i < 9; i++) trees.Add((16 + random.Next(TileSize - 32), 18 + random.Next(TileSize - 34), 12 + random.Next(6)));
        // Back trees first, so the nearer ones (lower on the tile) stand in front.
        foreach (var (x, y, r) in trees.OrderBy(t => t.Y))
        {
            // Shadow, trunk, crown and highlight go on in this order, each over the last: the
            // crown hides the top of the trunk, so only its foot shows.
            c.Disc(x + 3, y + 4, r, 0x2E5A22);
            c.Rect(x - 2, y + r - 4, 4, 8, 0x6B4A2B);
            c.Disc(x, y, r, 0x2F6F2B);
            c.Disc(x - r / 3, y - r / 3, r / 2, 0x4A9A3E);
        }
        return c.ToPicture(name);
    }

    private static Picture Hills()
    {
        var c = new Raster(TileSize, TileSize);
        c.Speckle(0x8BA556, 0x7F9A4D, 0.25, 11);
        foreach (var (x, y, w, h) in new[] { (40, 78, 34, 22), (88, 56, 30, 20), (70, 104, 26, 16) })
        {
            // The shade is set off to the lower right and the highlight to the upper left, so the
            // hill looks lit from the upper left. The body must come between them to leave just a
            // rim of shade.
            c.Ellipse(x + 4, y + 3, w, h, 0x6F8640);
            c.Ellipse(x, y, w, h, 0x9DB763);
            c.Ellipse(x - w / 3, y - h / 3, w / 2, h / 2, 0xB4CB7A);
        }
        return c.ToPicture("hills");
    }

    private static Picture Mountain()
    {
        var c = new Raster(TileSize, TileSize);
        c.Speckle(0x8E8A70, 0x827E66, 0.3, 12);
        foreach (var (peak, baseY, half) in new[] { (44, 104, 40), (88, 116, 36) })
        {
            // The height follows from the width: half 40 on base row 104 puts the peak at row 30,
            // 74 rows up.
            var top = baseY - half * 2 + 6;
            c.Triangle(peak, top, peak - half, baseY, peak + half, baseY, 0x6E6A64);
            c.Triangle(peak, top, peak, baseY, peak + half, baseY, 0x5A5650);
            // The snow cap has to stay inside the slopes. For half 40 it is 13 columns to each
            // side at 26 rows down, where the mountain is about 14 wide to each side.
            c.Triangle(peak, top, peak - half / 3, top + half * 2 / 3, peak + half / 3, top + half * 2 / 3, 0xF4F6F8);
        }
        return c.ToPicture("mountain");
    }

    private static Picture Snow()
    {
        var c = new Raster(TileSize, TileSize);
        c.Speckle(0xEEF2F7, 0xDDE6F0, 0.2, 14);
        var random = new Hash(15);
        for (var i = 0; i < 5; i++) c.Wave(10 + random.Next(90), 14 + random.Next(100), 20, 0xC9D6E6);
        return c.ToPicture("snow");
    }

    private static Picture Castle()
    {
        var c = new Raster(TileSize, TileSize, transparent: true);
        // The shadow comes first, while the pixels are empty, so it is stored as black with alpha
        // 70. The opaque walls then replace it where they overlap; drawn last, it would darken
        // them instead.
        c.Ellipse(64, 110, 54, 12, 0x000000, alpha: 70);
        c.Rect(24, 52, 80, 56, 0x9C9384);
        c.Rect(24, 52, 80, 8, 0xB9B1A2);
        foreach (var x in new[] { 14, 94 })
        {
            c.Rect(x, 30, 20, 78, 0xADA495);
            c.Rect(x + 14, 30, 6, 78, 0x8B8373);
            c.Triangle(x + 10, 10, x - 2, 32, x + 22, 32, 0x8A3A2E);
        }
        // Six battlements, at columns 28 to 88, stand on the wall's top at row 52. The keep is
        // drawn after them and covers the middle ones.
        for (var x = 28; x < 100; x += 12) c.Rect(x, 44, 7, 8, 0x9C9384);
        c.Rect(44, 24, 40, 40, 0xB3AB9C);
        c.Triangle(64, 2, 40, 26, 88, 26, 0x9E4234);
        c.Rect(56, 80, 16, 28, 0x3B2E25);
        // The disc is centred on the gate's top row, and its upper half turns the rectangle into
        // an arch.
        c.Disc(64, 80, 8, 0x3B2E25);
        foreach (var x in new[] { 20, 100, 58, 70 }) c.Rect(x - 2, x is 58 or 70 ? 38 : 46, 4, 8, 0x3B2E25);
        return c.ToPicture("castle");
    }

    private static Picture Flag()
    {
        var c = new Raster(32, 32, transparent: true);
        c.Rect(4, 2, 3, 28, 0x5B4636);
        // White cloth takes on the full colour of a tint that multiplies; the brown pole would be
        // darkened by it.
        c.Triangle(7, 3, 7, 17, 29, 10, 0xFFFFFF);
        return c.ToPicture("flag");
    }

    private static Picture Selection()
    {
        var c = new Raster(64, 64, transparent: true);
        c.Frame(0, 0, 64, 64, 6, 0xFFE066);
        // The dark line starts where the yellow frame ends, 6 pixels in, and 52 is 64 less both
        // sides. The 48 by 48 middle stays transparent, so the tile shows through.
        c.Frame(6, 6, 52, 52, 2, 0x8A6A10);
        return c.ToPicture("select");
    }

    /// <summary>A deterministic stream of small numbers from a seed.</summary>
    internal sealed class Hash(int seed)
    {
        /// <summary>
        /// The multiplier spreads neighbouring seeds far apart, and the added constant keeps seed 0
        /// from giving state 0, which the shifts in Next could never leave.
        /// </summary>
        private uint _state = (uint)seed * 2654435761u + 12345u;

        /// <summary>
        /// Steps a 32-bit xorshift and returns its remainder, from 0 to below - 1. The argument
        /// must be positive: 0 would divide by zero.
        /// </summary>
        public int Next(int below)
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (int)(_state % (uint)below);
        }
    }

    /// <summary>RGBA pixels, rows from the top, with the few shapes the tiles are drawn from.</summary>
    internal sealed class Raster
    {
        private readonly int _width;
        private readonly int _height;
        private readonly byte[] _rgba;

        public Raster(int width, int height, bool transparent = false)
        {
            _width = width;
            _height = height;
            _rgba = new byte[width * height * 4];
            // Plot reads the three fields, so this fill must follow their assignment. It makes
            // each pixel opaque black, so later translucent colours blend; a transparent raster
            // keeps its zeroed bytes.
            if (!transparent) Rect(0, 0, width, height, 0x000000);
        }

        /// <summary>
        /// Hands over the pixel array itself, not a copy, so drawing after this call would change
        /// the picture too.
        /// </summary>
        public Picture ToPicture(string name) => new(name, _width, _height, _rgba);

        /// <summary>Fills with <paramref name="baseColour"/>, a <paramref name="share"/> of the pixels <paramref name="other"/>.</summary>
        public void Speckle(int baseColour, int other, double share, int seed, bool keepOthers = false)
        {
            var random = new Hash(seed);
            for (var y = 0; y < _height; y++)
                for (var x = 0; x < _width; x++)
                {
                    // One number is taken for each pixel whether or not it is drawn. A share of
                    // 0.18 marks the values 0 to 179 of 1000.
                    var speck = random.Next(1000) < share * 1000;
                    if (speck) Plot(x, y, other, 255);
                    else if (!keepOthers) Plot(x, y, baseColour, 255);
                }
        }

        public void Rect(int x0, int y0, int w, int h, int colour, int alpha = 255)
        {
            for (var y = y0; y < y0 + h; y++)
                for (var x = x0; x < x0 + w; x++) Plot(x, y, colour, alpha);
        }

        public void Frame(int x0, int y0, int w, int h, int thickness, int colour)
        {
            Rect(x0, y0, w, thickness, colour);
            Rect(x0, y0 + h - thickness, w, thickness, colour);
            Rect(x0, y0, thickness, h, colour);
            Rect(x0 + w - thickness, y0, thickness, h, colour);
        }

        public void Disc(int cx, int cy, int r, int colour) => Ellipse(cx, cy, r, r, colour);

        /// <summary>
        /// Both end pixels count, so radius 2 is five pixels wide. A radius of 0 divides zero by
        /// zero, which passes no comparison, and nothing is drawn.
        /// </summary>
        public void Ellipse(int cx, int cy, int rx, int ry, int colour, int alpha = 255)
        {
            for (var y = cy - ry; y <= cy + ry; y++)
                for (var x = cx - rx; x <= cx + rx; x++)
                {
                    var (dx, dy) = ((x - cx) / (double)rx, (y - cy) / (double)ry);
                    if (dx * dx + dy * dy <= 1) Plot(x, y, colour, alpha);
                }
        }

        public void Triangle(int ax, int ay, int bx, int by, int cx, int cy, int colour)
        {
            for (var y = Math.Min(ay, Math.Min(by, cy)); y <= Math.Max(ay, Math.Max(by, cy)); y++)
                for (var x = Math.Min(ax, Math.Min(bx, cx)); x <= Math.Max(ax, Math.Max(bx, cx)); x++)
                {
                    // A pixel is inside when it lies on the same side of all three edges,
                    // whichever way round the corners are given. For the flag's cloth, (10, 10)
                    // gives -42, -133 and -133 and is drawn; (28, 4) gives -294 on the first edge
                    // and 125 on the third and is not. Zero means on the edge and counts as
                    // inside, so triangles sharing an edge leave no gap.
                    var d1 = Side(x, y, ax, ay, bx, by);
                    var d2 = Side(x, y, bx, by, cx, cy);
                    var d3 = Side(x, y, cx, cy, ax, ay);
                    var negative = d1 < 0 || d2 < 0 || d3 < 0;
                    var positive = d1 > 0 || d2 > 0 || d3 > 0;
                    if (!(negative && positive)) Plot(x, y, colour, 255);
                }
        }

        /// <summary>A convex four-cornered face, as the city's walls and roofs are drawn.</summary>
        public void Quad(int ax, int ay, int bx, int by, int cx, int cy, int dx, int dy, int colour)
        {
            // The corners must go round the face in order, since both triangles share the diagonal
            // from the first to the third.
            Triangle(ax, ay, bx, by, cx, cy, colour);
            Triangle(ax, ay, cx, cy, dx, dy, colour);
        }

        public void RoundRect(int x0, int y0, int w, int h, int r, int colour)
        {
            Rect(x0 + r, y0, w - 2 * r, h, colour);
            Rect(x0, y0 + r, w, h - 2 * r, colour);
            // A disc is symmetric about its centre pixel, hence the extra 1 on the far sides: with
            // x0 0, width 20 and radius 4, the right centre is 15 and the disc ends at column 19,
            // the last of the rectangle.
            foreach (var (cx, cy) in new[] { (x0 + r, y0 + r), (x0 + w - 1 - r, y0 + r), (x0 + r, y0 + h - 1 - r), (x0 + w - 1 - r, y0 + h - 1 - r) })
                Disc(cx, cy, r, colour);
        }

        /// <summary>
        /// Rings every drawn shape with <paramref name="colour"/> where it meets transparency, <paramref name="thickness"/>
        /// pixels wide, so a sprite stands out from any ground.
        /// </summary>
        public void Outline(int colour, int thickness)
        {
            // The shape is recorded before any ring pixel is drawn; testing the live pixels would
            // let the ring grow from itself. Alpha below 128 does not count as shape, so a faint
            // shadow gets no ring.
            var solid = new bool[_width * _height];
            for (var i = 0; i < solid.Length; i++) solid[i] = _rgba[i * 4 + 3] >= 128;
            for (var y = 0; y < _height; y++)
                for (var x = 0; x < _width; x++)
                {
                    if (solid[y * _width + x]) continue;
                    var near = false;
                    for (var dy = -thickness; dy <= thickness && !near; dy++)
                        for (var dx = -thickness; dx <= thickness && !near; dx++)
                        {
                            var (nx, ny) = (x + dx, y + dy);
                            near = nx >= 0 && ny >= 0 && nx < _width && ny < _height && dx * dx + dy * dy <= thickness * thickness && solid[ny * _width + nx];
                        }
                    if (near) Plot(x, y, colour, 255);
                }
        }

        /// <summary>A soft shadow on the ground: drawn only where nothing is yet, so it stays under the shape.</summary>
        public void ShadowUnder(int cx, int cy, int rx, int ry, int alpha)
        {
            for (var y = cy - ry; y <= cy + ry; y++)
                for (var x = cx - rx; x <= cx + rx; x++)
                {
                    var (dx, dy) = ((x - cx) / (double)rx, (y - cy) / (double)ry);
                    // The bounds are tested before the array is read, as Plot's own clipping would
                    // come too late for that index. Call this after the shape is drawn, or there
                    // is nothing for the shadow to keep clear of.
                    if (x < 0 || y < 0 || x >= _width || y >= _height || dx * dx + dy * dy > 1 || _rgba[(y * _width + x) * 4 + 3] != 0) continue;
                    Plot(x, y, 0x000000, alpha);
                }
        }

        /// <summary>
        /// The cross product that tells which side of the line from a to b the point lies on: its
        /// sign is the side, 0 is on the line. Widening to long keeps the products from
        /// overflowing.
        /// </summary>
        private static long Side(int px, int py, int ax, int ay, int bx, int by) => (long)(px - bx) * (ay - by) - (long)(ax - bx) * (py - by);

        /// <summary>A short arc, as waves and drifts are drawn: a dash that dips in its middle.</summary>
        public void Wave(int x0, int y0, int length, int colour)
        {
            for (var i = 0; i < length; i++)
            {
                var t = i / (double)(length - 1);
                // Rows count from the top, so the negative factor puts the middle three rows above
                // the ends. The length must be at least 2, since t divides by length - 1.
                var y = y0 + (int)Math.Round(Math.Sin(t * Math.PI) * -3);
                Plot(x0 + i, y, colour, 255);
                Plot(x0 + i, y + 1, colour, 255);
            }
        }

        /// <summary>A stroke <paramref name="thickness"/> wide from one point to another, with round ends.</summary>
        public void Line(int x0, int y0, int x1, int y1, int thickness, int colour)
        {
            // One step for each pixel of the longer axis keeps the discs overlapping; the minimum
            // of 1 avoids dividing by zero when both ends are the same point. The radius is half
            // the thickness in whole numbers, so a thickness of 5 gives radius 2, and it must be
            // at least 2 to draw.
            var steps = Math.Max(1, Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0)));
            for (var i = 0; i <= steps; i++)
                Disc(x0 + (x1 - x0) * i / steps, y0 + (y1 - y0) * i / steps, thickness / 2, colour);
        }

        public void Tuft(int x, int y, int colour)
        {
            Rect(x, y - 4, 1, 5, colour);
            Plot(x - 1, y - 2, colour, 255);
            Plot(x + 1, y - 3, colour, 255);
            Plot(x - 2, y - 1, colour, 255);
            Plot(x + 2, y - 1, colour, 255);
        }

        /// <summary>
        /// Takes colour as 0xRRGGBB and alpha from 0 to 255. An opaque colour, or any colour on an
        /// empty pixel, is stored as given; otherwise the two are mixed and the pixel's own alpha
        /// stays. Black at alpha 70 over a channel of 200 gives 200 * 185 / 255 = 145. Shapes that
        /// visit a pixel twice therefore darken it twice when translucent.
        /// </summary>
        public void Plot(int x, int y, int colour, int alpha)
        {
            if (x < 0 || y < 0 || x >= _width || y >= _height) return;
            var i = (y * _width + x) * 4;
            var (r, g, b) = ((colour >> 16) & 0xFF, (colour >> 8) & 0xFF, colour & 0xFF);
            if (alpha >= 255 || _rgba[i + 3] == 0)
            {
                _rgba[i] = (byte)r;
                _rgba[i + 1] = (byte)g;
                _rgba[i + 2] = (byte)b;
                _rgba[i + 3] = (byte)alpha;
                return;
            }
            // Over an opaque pixel: blend, keeping it opaque.
            _rgba[i] = (byte)((r * alpha + _rgba[i] * (255 - alpha)) / 255);
            _rgba[i + 1] = (byte)((g * alpha + _rgba[i + 1] * (255 - alpha)) / 255);
            _rgba[i + 2] = (byte)((b * alpha + _rgba[i + 2] * (255 - alpha)) / 255);
        }
    }
}

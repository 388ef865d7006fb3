using static Halyard.DevTool.Content.MapTileArt;

namespace Halyard.DevTool.Content;

/// <summary>
/// The art of what happens on the sample world map, drawn from code like its tiles: march markers to tint, a unit
/// icon, a rebel camp, land-plot grounds and a fence post for the atlas; and, as textures of their own because
/// they repeat across what draws them, the march line's arrows, the road and the fog.
/// </summary>
public static class MapFeatureArt
{
    public const int FogSize = 240;
    public const int Stone = 0xC8B89A;

    public static IReadOnlyList<Picture> Sprites() => [Army(), Pin(), Unit(), Camp(), Farm(), Field(), Pasture(), Post()];

    public static IReadOnlyList<Picture> Textures() => [March(), Road(), Fog()];

    /// <summary>A light badge with crossed swords, for the scripts to tint by owner.</summary>
    private static Picture Army()
    {
        var c = new Raster(64, 64, transparent: true);
        c.Ellipse(32, 36, 28, 26, 0x000000, alpha: 80);
        c.Disc(32, 32, 30, 0x1E1E1E);
        c.Disc(32, 32, 26, 0xF2F2F2);
        c.Disc(32, 30, 20, 0xFFFFFF);
        c.Line(18, 18, 44, 46, 5, 0x2A2A2A);
        c.Line(46, 18, 20, 46, 5, 0x2A2A2A);
        c.Line(14, 40, 24, 50, 4, 0x6B4A2B);
        c.Line(50, 40, 40, 50, 4, 0x6B4A2B);
        return c.ToPicture("army");
    }

    /// <summary>A map pin marking a march's target, light for tinting.</summary>
    private static Picture Pin()
    {
        var c = new Raster(48, 64, transparent: true);
        c.Ellipse(24, 60, 10, 3, 0x000000, alpha: 90);
        c.Triangle(9, 28, 39, 28, 24, 60, 0x1E1E1E);
        c.Disc(24, 22, 20, 0x1E1E1E);
        c.Triangle(12, 28, 36, 28, 24, 56, 0xF2F2F2);
        c.Disc(24, 22, 17, 0xF2F2F2);
        c.Disc(24, 22, 7, 0x2A2A2A);
        return c.ToPicture("pin");
    }

    /// <summary>The unit the player drags onto the map: a blue shield with a gold rim and a white cross.</summary>
    private static Picture Unit()
    {
        var c = new Raster(96, 96, transparent: true);
        c.Ellipse(48, 88, 34, 6, 0x000000, alpha: 80);
        c.Disc(48, 46, 42, 0x7A5A18);
        c.Disc(48, 46, 38, 0xE8C050);
        c.Disc(48, 46, 31, 0x2F5FC0);
        c.Disc(42, 38, 16, 0x4A7FE0);
        c.Rect(42, 22, 12, 48, 0xF4F4F4);
        c.Rect(24, 40, 48, 12, 0xF4F4F4);
        return c.ToPicture("unit");
    }

    /// <summary>A rebel camp: two tents and a fire.</summary>
    private static Picture Camp()
    {
        var c = new Raster(96, 96, transparent: true);
        c.Ellipse(48, 80, 42, 12, 0x000000, alpha: 70);
        c.Triangle(26, 22, 4, 78, 48, 78, 0x7A2E22);
        c.Triangle(26, 22, 26, 78, 48, 78, 0x5C2018);
        c.Triangle(26, 50, 19, 78, 33, 78, 0x20140E);
        c.Triangle(66, 34, 46, 82, 86, 82, 0x8C6A3E);
        c.Triangle(66, 34, 66, 82, 86, 82, 0x6E5230);
        c.Triangle(66, 58, 60, 82, 72, 82, 0x20140E);
        c.Disc(48, 84, 7, 0xE05A1A);
        c.Disc(48, 82, 4, 0xFFC040);
        return c.ToPicture("camp");
    }

    /// <summary>Ripe crops in rows, for the diamond farm plots.</summary>
    private static Picture Farm()
    {
        var c = new Raster(TileSize, TileSize);
        c.Speckle(0xD2B24E, 0xC4A444, 0.2, 21);
        for (var y = 4; y < TileSize; y += 16)
        {
            c.Rect(0, y, TileSize, 5, 0x8E9A3A);
            c.Rect(0, y + 5, TileSize, 2, 0x6F7A2C);
        }
        c.Frame(0, 0, TileSize, TileSize, 5, 0x7A5A30);
        return c.ToPicture("farm");
    }

    /// <summary>Ploughed earth with young shoots, for the rectangular plots.</summary>
    private static Picture Field()
    {
        var c = new Raster(TileSize, TileSize);
        c.Speckle(0x94623A, 0x87572F, 0.25, 22);
        var random = new Hash(23);
        for (var y = 6; y < TileSize; y += 12)
        {
            c.Rect(0, y, TileSize, 3, 0x6E4426);
            for (var x = 4 + random.Next(6); x < TileSize; x += 10 + random.Next(6)) c.Tuft(x, y - 2, 0x6CB040);
        }
        c.Frame(0, 0, TileSize, TileSize, 5, 0x5A3A20);
        return c.ToPicture("field");
    }

    /// <summary>A meadow with flowers, for the fenced pasture.</summary>
    private static Picture Pasture()
    {
        var c = new Raster(TileSize, TileSize);
        c.Speckle(0x92C864, 0x86BC58, 0.25, 24);
        var random = new Hash(25);
        for (var i = 0; i < 40; i++) c.Tuft(4 + random.Next(TileSize - 8), 6 + random.Next(TileSize - 8), 0x6FA448);
        for (var i = 0; i < 18; i++) c.Disc(8 + random.Next(TileSize - 16), 8 + random.Next(TileSize - 16), 2, random.Next(2) == 0 ? 0xFFFFFF : 0xF4D040);
        return c.ToPicture("pasture");
    }

    /// <summary>A fence post with a pennant, for the corners of a plot's edges.</summary>
    private static Picture Post()
    {
        var c = new Raster(24, 48, transparent: true);
        c.Ellipse(12, 44, 8, 3, 0x000000, alpha: 90);
        c.Rect(9, 6, 6, 38, 0x6B4A2B);
        c.Rect(9, 6, 2, 38, 0x8A6640);
        c.Triangle(15, 6, 15, 18, 24, 12, 0xF0C838);
        return c.ToPicture("post");
    }

    /// <summary>
    /// One arrow of the march line, pointing to the texture's left edge, where the line's start (the target) is:
    /// white, for the line's colour to tint, over a faint band so the route reads between the arrows.
    /// </summary>
    private static Picture March()
    {
        var c = new Raster(64, 32, transparent: true);
        c.Rect(0, 11, 64, 10, 0xFFFFFF, alpha: 70);
        c.Line(44, 4, 22, 16, 8, 0xFFFFFF);
        c.Line(22, 16, 44, 28, 8, 0xFFFFFF);
        return c.ToPicture("march");
    }

    /// <summary>A dirt road running up the texture, with ruts and stones; its rows repeat, its sides fade into the grass.</summary>
    private static Picture Road()
    {
        var c = new Raster(64, 64, transparent: true);
        var random = new Hash(26);
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
            {
                var edge = Math.Min(x, 63 - x);
                var colour = random.Next(100) < 18 ? 0x8E6A3E : 0xA47C4C;
                if (x is >= 18 and <= 23 or >= 40 and <= 45) colour = 0x7C5A34;
                c.Plot(x, y, colour, edge >= 6 ? 255 : 60 + edge * 32);
            }
        // Stones keep off the first and last rows, which meet when the road repeats.
        for (var i = 0; i < 10; i++) c.Disc(8 + random.Next(48), 3 + random.Next(58), 2, Stone);
        return c.ToPicture("road");
    }

    /// <summary>
    /// The fog over the player's province: soft clouds of value noise, two texels a map cell, quantised so the file
    /// stays small, fading out over its outer rim into the open world beyond.
    /// </summary>
    private static Picture Fog()
    {
        var c = new Raster(FogSize, FogSize, transparent: true);
        const int rim = 14;
        for (var y = 0; y < FogSize; y++)
            for (var x = 0; x < FogSize; x++)
            {
                var cloud = 0.6 * Noise(x, y, 28, 31) + 0.4 * Noise(x, y, 9, 32);
                var shade = (int)Math.Round(cloud * 6) / 6.0;
                var grey = (int)(0xA8 + shade * 0x4C);
                var colour = (grey << 16) | ((grey + 6) << 8) | (grey + 11);
                var edge = Math.Min(Math.Min(x, y), Math.Min(FogSize - 1 - x, FogSize - 1 - y));
                var alpha = 200 + (int)Math.Round(cloud * 5) * 10;
                if (edge < rim) alpha = alpha * edge / rim;
                c.Plot(x, y, colour, alpha / 8 * 8);
            }
        return c.ToPicture("fog");
    }

    /// <summary>Smoothed value noise from 0 to 1 with features <paramref name="period"/> texels apart.</summary>
    private static double Noise(int x, int y, int period, int seed)
    {
        double gx = (double)x / period, gy = (double)y / period;
        int x0 = (int)Math.Floor(gx), y0 = (int)Math.Floor(gy);
        double fx = Smooth(gx - x0), fy = Smooth(gy - y0);
        double a = Lattice(x0, y0, seed), b = Lattice(x0 + 1, y0, seed), c = Lattice(x0, y0 + 1, seed), d = Lattice(x0 + 1, y0 + 1, seed);
        var top = a + (b - a) * fx;
        var bottom = c + (d - c) * fx;
        return top + (bottom - top) * fy;
    }

    private static double Smooth(double t) => t * t * (3 - 2 * t);

    private static double Lattice(int x, int y, int seed)
    {
        var h = unchecked((uint)(x * 374761393 + y * 668265263 + seed * 144665));
        h = unchecked((h ^ (h >> 13)) * 1274126177u);
        return (h ^ (h >> 16)) / (double)uint.MaxValue;
    }
}

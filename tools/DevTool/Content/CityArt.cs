using static Halyard.DevTool.Content.CityPalette;
using static Halyard.DevTool.Content.MapTileArt;

namespace Halyard.DevTool.Content;

/// <summary>
/// Draws the main city from code, like the map's tiles: the bodies of its five buildings in a three-quarter view
/// (front walls lit, right walls in shade, roofs going back up and to the right), trees and a plaza for the atlas,
/// the window's plates and buttons, and the grass and road the city stands on, which repeat across the screen
/// and so are textures of their own. Every colour is the city's palette.
/// </summary>
public static class CityArt
{
    public static IReadOnlyList<Picture> Sprites() =>
    [
        Castle(), Barracks(), Farm(), Market(), Tower(), Tree(), Bush(), Plaza(),
        Plate(), Pill(), Button(), NamePlate(), Badge(),
    ];

    public static IReadOnlyList<Picture> Textures() => [Ground(), CityRoad()];

    /// <summary>A wall block: the front face from (x, y) at its bottom left, the side and top going back by depth.</summary>
    private static void Block(Raster c, int x, int y, int w, int h, int depth, int front, int side, int top)
    {
        var (dx, dy) = (depth, depth / 2);
        c.Rect(x, y - h, w, h, front);
        c.Quad(x + w, y, x + w + dx, y - dy, x + w + dx, y - h - dy, x + w, y - h, side);
        c.Quad(x, y - h, x + w, y - h, x + w + dx, y - h - dy, x + dx, y - h - dy, top);
    }

    /// <summary>A gable roof over a block of the same size, its ridge running back.</summary>
    private static void GableRoof(Raster c, int x, int y, int w, int h, int depth, int rise, int colour, int shade)
    {
        var (dx, dy) = (depth, depth / 2);
        var (eave, ridge) = (y - h, y - h - rise);
        var mid = x + w / 2;
        c.Quad(x - 4, eave + 2, mid, ridge, mid + dx, ridge - dy, x - 4 + dx, eave + 2 - dy, shade);
        c.Quad(mid, ridge, x + w + 4, eave + 2, x + w + 4 + dx, eave + 2 - dy, mid + dx, ridge - dy, colour);
        c.Triangle(x, eave, x + w, eave, mid, ridge + 3, Parchment);
        c.Triangle(x + 6, eave, x + w - 6, eave, mid, ridge + 9, Stone);
    }

    private static void Battlements(Raster c, int x, int y, int w, int colour)
    {
        for (var bx = x; bx < x + w - 4; bx += 12) c.Rect(bx, y - 8, 7, 8, colour);
    }

    private static void RoundTower(Raster c, int cx, int bottom, int radius, int height, int roof)
    {
        c.Ellipse(cx, bottom, radius, radius / 2, StoneDark);
        c.Rect(cx - radius, bottom - height, radius * 2, height, Stone);
        c.Rect(cx + radius / 3, bottom - height, radius * 2 / 3, height, StoneDark);
        c.Rect(cx - radius, bottom - height, radius / 3, height, StoneLight);
        c.Triangle(cx, bottom - height - radius * 2, cx - radius - 5, bottom - height + 2, cx + radius + 5, bottom - height + 2, roof);
        c.Triangle(cx, bottom - height - radius * 2, cx + 2, bottom - height + 2, cx + radius + 5, bottom - height + 2, RoofDark);
        c.Rect(cx - 3, bottom - height + 14, 6, 12, Ink);
    }

    private static void Pennant(Raster c, int x, int top, int colour)
    {
        c.Rect(x, top, 3, 22, WoodDark);
        c.Triangle(x + 3, top, x + 3, top + 12, x + 20, top + 6, colour);
    }

    private static Picture Finish(Raster c, string name, int shadowX, int shadowY, int shadowW, int shadowH)
    {
        c.Outline(Ink, 2);
        c.ShadowUnder(shadowX, shadowY, shadowW, shadowH, 70);
        return c.ToPicture(name);
    }

    /// <summary>The keep behind its wall, a round tower each side of the gate, gold pennants.</summary>
    private static Picture Castle()
    {
        var c = new Raster(256, 240, transparent: true);
        Block(c, 78, 150, 96, 96, 36, StoneLight, Stone, StoneDark);
        Battlements(c, 78 + 18, 150 - 96 - 18, 96, StoneLight);
        c.Triangle(126 + 18, 8, 98 + 18, 44, 154 + 18, 44, Sky);
        c.Triangle(126 + 18, 8, 126 + 18, 44, 154 + 18, 44, 0x2F5790);
        Pennant(c, 142, 0, Gold);
        foreach (var wx in new[] { 100, 124, 148 }) c.Rect(wx, 84, 8, 14, Ink);
        Block(c, 30, 212, 180, 52, 24, Stone, StoneDark, StoneLight);
        Battlements(c, 30, 212 - 52, 180, Stone);
        c.Rect(100, 168, 40, 44, WoodDark);
        c.Disc(120, 170, 20, WoodDark);
        c.Rect(104, 172, 32, 40, Wood);
        c.Disc(120, 174, 16, Wood);
        for (var gx = 108; gx < 136; gx += 8) c.Rect(gx, 160, 2, 52, WoodDark);
        RoundTower(c, 36, 218, 22, 74, Roof);
        RoundTower(c, 204, 218, 22, 74, Roof);
        Pennant(c, 34, 78, Gold);
        Pennant(c, 202, 78, Gold);
        return Finish(c, "castle", 128, 214, 118, 22);
    }

    /// <summary>A long hall with a red roof, shields on its wall and a practice post.</summary>
    private static Picture Barracks()
    {
        var c = new Raster(208, 176, transparent: true);
        Block(c, 24, 150, 124, 54, 36, Parchment, Stone, StoneDark);
        GableRoof(c, 24, 150, 124, 54, 36, 40, Roof, RoofDark);
        c.Rect(74, 112, 24, 38, WoodDark);
        c.Rect(78, 116, 16, 34, Wood);
        foreach (var sx in new[] { 44, 124 })
        {
            c.Disc(sx, 124, 11, Sky);
            c.Rect(sx - 2, 114, 4, 20, Gold);
            c.Rect(sx - 10, 122, 20, 4, Gold);
        }
        c.Rect(176, 110, 6, 44, Wood);
        c.Rect(166, 120, 26, 5, Wood);
        c.Disc(179, 104, 8, Wheat);
        return Finish(c, "barracks", 104, 154, 96, 18);
    }

    /// <summary>A red barn with a white-crossed door beside rows of wheat and a hay bale.</summary>
    private static Picture Farm()
    {
        var c = new Raster(208, 176, transparent: true);
        for (var row = 0; row < 5; row++)
        {
            var y = 112 + row * 10;
            c.Quad(104 + row * 6, y + 8, 196 + row * 2, y + 8, 200, y, 108 + row * 6, y, Wheat);
            c.Rect(106 + row * 6, y + 6, 92 - row * 4, 2, GoldDark);
        }
        Block(c, 16, 150, 84, 58, 32, Roof, RoofDark, Roof);
        GableRoof(c, 16, 150, 84, 58, 32, 36, SlateLight, Slate);
        c.Rect(40, 110, 36, 40, Cream);
        c.Rect(44, 114, 28, 36, RoofDark);
        c.Line(44, 114, 71, 149, 4, Cream);
        c.Line(71, 114, 44, 149, 4, Cream);
        c.Disc(58, 74, 6, Cream);
        c.Disc(170, 160, 12, Wheat);
        c.Disc(166, 156, 6, Parchment);
        return Finish(c, "farm", 100, 156, 96, 16);
    }

    /// <summary>Two stalls under striped awnings with crates of goods.</summary>
    private static Picture Market()
    {
        var c = new Raster(208, 176, transparent: true);
        foreach (var (x, y, stripe) in new[] { (20, 140, Roof), (108, 156, Sky) })
        {
            c.Rect(x + 4, y - 50, 5, 50, WoodDark);
            c.Rect(x + 70, y - 50, 5, 50, WoodDark);
            Block(c, x, y, 80, 26, 22, Wood, WoodDark, Parchment);
            for (var i = 0; i < 5; i++) c.Disc(x + 14 + i * 12, y - 30, 5, i % 2 == 0 ? Berry : Wheat);
            for (var i = 0; i < 8; i++)
            {
                var sx = x - 6 + i * 12;
                c.Quad(sx, y - 50, sx + 12, y - 50, sx + 12 + 22, y - 70, sx + 22, y - 70, i % 2 == 0 ? stripe : Cream);
                c.Rect(sx, y - 50, 12, 8, i % 2 == 0 ? stripe : Cream);
            }
        }
        c.Rect(180, 104, 18, 16, Wood);
        c.Frame(180, 104, 18, 16, 2, WoodDark);
        return Finish(c, "market", 104, 156, 96, 16);
    }

    /// <summary>A tall stone watchtower with a blue spire and arrow slits.</summary>
    private static Picture Tower()
    {
        var c = new Raster(128, 224, transparent: true);
        Block(c, 30, 210, 52, 140, 24, StoneLight, Stone, StoneDark);
        Battlements(c, 30, 70, 52 + 12, StoneLight);
        c.Triangle(66, 0, 24, 66, 108, 66, Sky);
        c.Triangle(66, 0, 66, 66, 108, 66, 0x2F5790);
        foreach (var y in new[] { 96, 132, 168 }) c.Rect(52, y, 8, 16, Ink);
        c.Rect(48, 186, 16, 24, WoodDark);
        Pennant(c, 64, 0, Gold);
        return Finish(c, "tower", 64, 210, 56, 12);
    }

    private static Picture Tree()
    {
        var c = new Raster(64, 88, transparent: true);
        c.Rect(28, 56, 8, 26, WoodDark);
        c.Disc(32, 36, 26, Leaf);
        c.Disc(24, 28, 14, LeafLight);
        c.Disc(40, 46, 10, 0x35682C);
        return Finish(c, "tree", 32, 82, 18, 5);
    }

    private static Picture Bush()
    {
        var c = new Raster(56, 40, transparent: true);
        c.Ellipse(28, 22, 24, 14, Leaf);
        c.Disc(18, 18, 9, LeafLight);
        c.Disc(38, 24, 3, Berry);
        c.Disc(24, 28, 3, Berry);
        return Finish(c, "bush", 28, 34, 22, 4);
    }

    /// <summary>The cobbled square before the castle.</summary>
    private static Picture Plaza()
    {
        var c = new Raster(320, 160, transparent: true);
        c.Ellipse(160, 80, 156, 76, RoadDark);
        c.Ellipse(160, 78, 150, 72, Road);
        var random = new Hash(41);
        for (var i = 0; i < 160; i++)
        {
            var (x, y) = (20 + random.Next(280), 16 + random.Next(128));
            var (dx, dy) = ((x - 160) / 146.0, (y - 78) / 68.0);
            if (dx * dx + dy * dy < 1) c.Ellipse(x, y, 5, 3, random.Next(3) == 0 ? StoneLight : RoadDark);
        }
        return c.ToPicture("plaza");
    }

    /// <summary>A dark rounded panel with a gold rim, sliced to any size (the bars, the info box).</summary>
    private static Picture Plate()
    {
        var c = new Raster(48, 48, transparent: true);
        c.RoundRect(0, 0, 48, 48, 12, GoldDark);
        c.RoundRect(2, 2, 44, 44, 10, Night);
        c.RoundRect(4, 4, 40, 40, 8, Slate);
        return c.ToPicture("plate");
    }

    /// <summary>The capsule a resource's figure sits in.</summary>
    private static Picture Pill()
    {
        var c = new Raster(48, 32, transparent: true);
        c.RoundRect(0, 0, 48, 32, 15, Ink);
        c.RoundRect(2, 2, 44, 28, 13, Night);
        return c.ToPicture("pill");
    }

    /// <summary>A blue button with a lit top and a darker lip, sliced.</summary>
    private static Picture Button()
    {
        var c = new Raster(64, 56, transparent: true);
        c.RoundRect(0, 0, 64, 56, 14, Ink);
        c.RoundRect(2, 2, 60, 52, 12, 0x2F5790);
        c.RoundRect(2, 2, 60, 44, 12, Sky);
        c.RoundRect(8, 6, 48, 12, 6, SkyLight);
        return c.ToPicture("btn");
    }

    /// <summary>The parchment tag under a building for its name and level.</summary>
    private static Picture NamePlate()
    {
        var c = new Raster(48, 32, transparent: true);
        c.RoundRect(0, 0, 48, 32, 8, Ink);
        c.RoundRect(2, 2, 44, 28, 6, Parchment);
        c.Rect(6, 24, 36, 2, Stone);
        return c.ToPicture("nameplate");
    }

    /// <summary>The gold disc a building's level stands on.</summary>
    private static Picture Badge()
    {
        var c = new Raster(40, 40, transparent: true);
        c.Disc(20, 20, 19, Ink);
        c.Disc(20, 20, 17, GoldDark);
        c.Disc(20, 19, 15, Gold);
        return c.ToPicture("badge");
    }

    /// <summary>Grass with tufts and flowers; every pixel drawn inside the tile, so it repeats without a seam.</summary>
    private static Picture Ground()
    {
        var c = new Raster(TileSize, TileSize);
        c.Speckle(Grass, GrassDark, 0.22, 42);
        c.Speckle(Grass, GrassLight, 0.06, 43, keepOthers: true);
        var random = new Hash(44);
        for (var i = 0; i < 22; i++) c.Tuft(6 + random.Next(TileSize - 12), 8 + random.Next(TileSize - 12), random.Next(2) == 0 ? GrassDark : GrassLight);
        for (var i = 0; i < 4; i++) c.Disc(8 + random.Next(TileSize - 16), 8 + random.Next(TileSize - 16), 2, random.Next(2) == 0 ? Cream : Wheat);
        return c.ToPicture("cityground");
    }

    /// <summary>Packed earth with a few stones; it repeats both ways, so stones keep off the edges.</summary>
    private static Picture CityRoad()
    {
        var c = new Raster(64, 64);
        c.Speckle(Road, RoadDark, 0.18, 45);
        var random = new Hash(46);
        for (var i = 0; i < 8; i++) c.Ellipse(6 + random.Next(52), 6 + random.Next(52), 4, 3, StoneLight);
        return c.ToPicture("cityroad");
    }
}

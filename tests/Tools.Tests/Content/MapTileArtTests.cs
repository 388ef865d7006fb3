/*
 * Compares the committed map pictures with what the drawing code gives now, and checks the
 * properties that let them be tiled, tinted and packed. The first two tests encode the drawn
 * pixels as PNG and compare whole files, then inspect raw pixels, stored row by row as four bytes
 * with alpha last. The command test writes the same pictures to a temporary folder, and the
 * packing test uses small textures made by Solid, so it does not depend on the drawings.
 */
using Halyard.DevTool.Content;
using Halyard.Host;
using Halyard.Host.Assets;

namespace Halyard.Tools.Tests.Content;

/// <summary>
/// The sample world map's sprites are drawn by code: the committed PNG files are exactly what the drawing gives,
/// and the atlas they are packed into repeats every sprite's edge, so tiles laid side by side show no seams.
/// </summary>
public sealed class MapTileArtTests
{
    /// <summary>
    /// The textures that are not packed lie one level up, in the bundle folder, which the second
    /// test derives from this path.
    /// </summary>
    private static readonly string AtlasFolder = Path.Combine(SampleContent.SourceFolder, "bundles", "ui", "worldmap.bundle", "atlas_worldmap.atlas");

    [Fact]
    public void The_committed_world_map_sprites_are_the_drawings_byte_for_byte()
    {
        var drawn = MapTileArt.Draw();
        // Comparing the sorted name lists catches a drawing without a file as well as a file that
        // no drawing gives.
        Assert.Equal(drawn.Select(p => p.Name + ".png").Order(StringComparer.Ordinal),
            Directory.EnumerateFiles(AtlasFolder, "*.png").Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var picture in drawn)
        {
            var committed = File.ReadAllBytes(Path.Combine(AtlasFolder, picture.Name + ".png"));
            // The comparison is on encoded bytes, so a change in the PNG encoder fails here too,
            // even when the pixels are the same.
            Assert.True(committed.AsSpan().SequenceEqual(PngEncoder.Encode(picture.Width, picture.Height, picture.Rgba)),
                $"{picture.Name}.png is not what the drawing gives: run halyard-dev content map-tiles --out {AtlasFolder}");
        }
        // Terrain tiles are opaque squares; so are their edges, which sit against the neighbour's.
        foreach (var tile in drawn.Where(p => p.Width == MapTileArt.TileSize && p.Name != "castle"))
            Assert.All(Enumerable.Range(0, tile.Width * tile.Height), i => Assert.Equal(255, tile.Rgba[i * 4 + 3]));
    }

    [Fact]
    public void The_committed_line_road_and_fog_textures_are_the_drawings_and_their_repeating_edges_meet()
    {
        var bundle = Path.GetDirectoryName(AtlasFolder)!;
        foreach (var picture in MapFeatureArt.Textures())
        {
            var committed = File.ReadAllBytes(Path.Combine(bundle, picture.Name + ".png"));
            Assert.True(committed.AsSpan().SequenceEqual(PngEncoder.Encode(picture.Width, picture.Height, picture.Rgba)),
                $"{picture.Name}.png is not what the drawing gives: run halyard-dev content map-tiles --out {AtlasFolder} --textures {bundle}");
        }
        var textures = MapFeatureArt.Textures().ToDictionary(p => p.Name);
        // The road repeats up its length: no stone is cut in half where its last row meets its first.
        var road = textures["road"];
        // Red, green and blue are joined into one number to compare with the stone colour: bytes
        // 1, 2, 3 give 0x010203. Only the first and last rows are checked, since these touch when
        // the texture repeats.
        foreach (var row in new[] { 0, road.Height - 1 })
            Assert.DoesNotContain(Enumerable.Range(0, road.Width), x =>
                (road.Rgba[(row * road.Width + x) * 4] << 16 | road.Rgba[(row * road.Width + x) * 4 + 1] << 8 | road.Rgba[(row * road.Width + x) * 4 + 2]) == MapFeatureArt.Stone);
        // Without any stone in the picture the check above would pass for nothing, so at least one
        // such pixel must exist.
        Assert.Contains(Enumerable.Range(0, road.Width * road.Height), i => (road.Rgba[i * 4] << 16 | road.Rgba[i * 4 + 1] << 8 | road.Rgba[i * 4 + 2]) == MapFeatureArt.Stone);
        // The fog fades out at its rim.
        var fog = textures["fog"];
        Assert.Equal(MapFeatureArt.FogSize, fog.Width);
        // Index 3 is the alpha of the first pixel, a corner of the picture.
        Assert.Equal(0, fog.Rgba[3]);
        // The alpha of the middle pixel: half the pixels skip to the middle row and half a width
        // to its middle column. In an 8 by 8 picture that is pixel 32 + 4 = 36, so byte 147.
        Assert.True(fog.Rgba[(fog.Width * fog.Height / 2 + fog.Width / 2) * 4 + 3] >= 200);
        // The march arrow is white, for the line's colour to tint.
        var march = textures["march"];
        // Fully transparent pixels are left out, because their colour does not show.
        Assert.All(Enumerable.Range(0, march.Width * march.Height).Where(i => march.Rgba[i * 4 + 3] > 0),
            i => Assert.Equal(new byte[] { 255, 255, 255 }, march.Rgba[(i * 4)..(i * 4 + 3)]));
    }

    [Fact]
    public void The_map_tiles_command_writes_the_drawings_into_the_folder()
    {
        var folder = Directory.CreateTempSubdirectory("halyard-map-tiles-").FullName;
        try
        {
            var output = new StringWriter();
            Assert.Equal(0, DevTool.CommandLine.Run(["content", "map-tiles", "--out", folder], output, new StringWriter()));
            // Counts only the top folder, and runs before the textures folder is made inside it.
            Assert.Equal(MapTileArt.Draw().Count, Directory.EnumerateFiles(folder, "*.png").Count());
            Assert.Contains(Path.Combine(folder, "grass_0.png"), output.ToString());
            // Without --out the command is a usage error, exit code 2.
            Assert.Equal(2, DevTool.CommandLine.Run(["content", "map-tiles"], new StringWriter(), new StringWriter()));
            // The folder does not exist yet, so the command has to create it. The sprites are also
            // written a second time over the first ones.
            var textures = Path.Combine(folder, "textures");
            Assert.Equal(0, DevTool.CommandLine.Run(["content", "map-tiles", "--out", folder, "--textures", textures], new StringWriter(), new StringWriter()));
            Assert.Equal(MapFeatureArt.Textures().Select(p => p.Name + ".png").Order(StringComparer.Ordinal),
                Directory.EnumerateFiles(textures).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void Packed_sprites_repeat_their_edge_pixels_into_the_gap_and_keep_their_own()
    {
        var red = Solid(5, 3, new Color32(200, 10, 10));
        var blue = Solid(4, 4, new Color32(10, 10, 200));
        // One odd corner pixel makes a wrong edge visible: the border pixel at (-1, -1) must be
        // (1, 2, 3), not the red of the rest.
        red.SetPixel(0, 0, new Color32(1, 2, 3));
        var packed = AtlasPacker.Pack([("red", red), ("blue", blue)]);
        var page = packed.Pages.Single();
        foreach (var sprite in packed.Sprites)
        {
            var image = sprite.Name == "red" ? red : blue;
            // Both loops start one before the sprite and end one after it, so the 5 by 3 sprite is
            // checked over 7 by 5 pixels.
            for (var y = -1; y <= sprite.Height; y++)
                for (var x = -1; x <= sprite.Width; x++)
                {
                    // Outside the sprite: the nearest of its own pixels.
                    var own = image.GetPixel(Math.Clamp(x, 0, sprite.Width - 1), Math.Clamp(y, 0, sprite.Height - 1));
                    Assert.Equal(own, page.GetPixel(sprite.X + x, sprite.Y + y));
                }
        }
        var (a, b) = (packed.Sprites[0], packed.Sprites[1]);
        // The sprites must be two pixels apart on at least one axis, so that each has room for its
        // own repeated border. With a at X 1 and width 5, b must start at X 8 or later, or be
        // clear of a in another direction.
        Assert.True(a.X + a.Width + 2 <= b.X || b.X + b.Width + 2 <= a.X || a.Y + a.Height + 2 <= b.Y || b.Y + b.Height + 2 <= a.Y,
            "two sprites are less than the gap apart");
    }

    private static Texture2D Solid(int width, int height, Color32 colour)
    {
        var texture = new Texture2D(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++) texture.SetPixel(x, y, colour);
        return texture;
    }
}

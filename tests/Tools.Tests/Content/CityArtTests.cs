/*
 * Holds the committed city art against the code and options that produce it, and tries the icon
 * extraction command on a small made-up package. Most of the tests read the content source folder
 * through the static paths, so they judge the files as they lie there. The icon test goes one step
 * further: it rasterises a single icon to check its pixels, then builds the sample content and
 * loads the finished atlas from its bundle under a host. The extraction test works in the scratch
 * folder, which goes away with the test.
 */
using Halyard.DevTool;
using Halyard.DevTool.Content;
using Halyard.Host.Assets;
using Halyard.Host.Bundles;

namespace Halyard.Tools.Tests.Content;

/// <summary>
/// The main city's art: the committed sprites and textures are exactly what the drawing gives, the icons are
/// rasterised from their SVG files into the atlas at build time, and the icon files come out of the icon set's
/// package as the extraction command writes them.
/// </summary>
public sealed class CityArtTests : IDisposable
{
    private static readonly string Bundles = Path.Combine(SampleContent.SourceFolder, "bundles");
    private static readonly string CityAtlas = Path.Combine(Bundles, "uiatlas", "atlas_city.atlas");
    private static readonly string Textures = Path.Combine(Bundles, "textures");

    private readonly string _scratch = Directory.CreateTempSubdirectory("halyard-city-art-").FullName;

    public void Dispose() => Directory.Delete(_scratch, recursive: true);

    /// <summary>
    /// Encodes each drawing again and compares the result with the file, so a change in the PNG
    /// encoder's output fails here just as a changed pixel does. The opacity check at the end reads
    /// the drawing itself: pixels are four bytes with alpha last, so the alpha of pixel 2 is byte
    /// 11.
    /// </summary>
    [Fact]
    public void The_committed_city_sprites_and_textures_are_the_drawings_byte_for_byte()
    {
        // Goes into the message of the byte comparison, so a failing run names the command with
        // both folders filled in.
        var hint = $"run halyard-dev content city-art --out {CityAtlas} --textures {Textures}";
        // Directory listings come in no promised order, hence the sorting on both sides. Equality
        // of the lists fails on a leftover PNG as well as on a missing one.
        Assert.Equal(CityArt.Sprites().Select(p => p.Name + ".png").Order(StringComparer.Ordinal),
            Directory.EnumerateFiles(CityAtlas, "*.png").Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var (folder, picture) in CityArt.Sprites().Select(p => (CityAtlas, p)).Concat(CityArt.Textures().Select(p => (Textures, p))))
            Assert.True(File.ReadAllBytes(Path.Combine(folder, picture.Name + ".png")).AsSpan().SequenceEqual(PngEncoder.Encode(picture.Width, picture.Height, picture.Rgba)),
                $"{picture.Name}.png is not what the drawing gives: {hint}");
        // The ground the window repeats is opaque: no hole shows the clear colour between two tiles.
        foreach (var texture in CityArt.Textures())
            Assert.All(Enumerable.Range(0, texture.Width * texture.Height), i => Assert.Equal(255, texture.Rgba[i * 4 + 3]));
    }

    [Fact]
    public void A_built_icon_is_its_colour_inside_a_dark_ring_and_every_icon_of_the_atlas_options_is_in_the_atlas()
    {
        var icon = IconRaster.Draw(ContentBuildTests.Dot, 32, "#F2C14E", "#2A1E14");
        Assert.Equal((32, 32), (icon.Width, icon.Height));
        var centre = icon.GetPixel(16, 16);
        // Shaded down the icon: at half its height, seven eighths of the colour.
        var shade = 1 - 0.25 * 16 / 31;
        // The shade at row 16 of 0 to 31 is 1 - 4/31, about 0.871, so F2 C1 4E (242, 193, 78)
        // becomes 211, 168, 68.
        Assert.Equal(((byte)Math.Round(0xF2 * shade), (byte)Math.Round(0xC1 * shade), (byte)Math.Round(0x4E * shade), (byte)255), (centre.R, centre.G, centre.B, centre.A));
        // Walks in from the left edge along the middle row to the first pixel that is not fully
        // transparent, which must belong to the ring. Its alpha is not compared.
        var rim = Enumerable.Range(0, 16).Select(x => icon.GetPixel(x, 16)).First(p => p.A > 0);
        Assert.Equal((0x2A, 0x1E, 0x14), (rim.R, rim.G, rim.B));
        Assert.Equal(0, icon.GetPixel(0, 0).A);
        Assert.Equal(Pixels(icon), Pixels(IconRaster.Draw(ContentBuildTests.Dot, 32, "#F2C14E", "#2A1E14")));

        // Declared before the sample content and therefore disposed after it, so the process-wide
        // state is reset last.
        using var host = new HostScope();
        using var sample = new SampleContent();
        const string bundleName = "uiatlas/atlas_icons.ab";
        // The offset is computed from the bundle's name, so one constant serves both the path and
        // the offset.
        var bundle = AssetBundle.LoadFromFile(Path.Combine(sample.Result.BundlesFolder, bundleName), StringZipEncryption.GetABOffset(bundleName, 23))!;
        var atlas = bundle.LoadAsset<SpriteAtlas>("atlas_icons")!;
        var options = AtlasOptions.Read(Path.Combine(Bundles, "uiatlas", "atlas_icons.atlas", AtlasOptions.FileName));
        Assert.Equal(options.Icons!.Sprites.Keys.Order(StringComparer.Ordinal), atlas.GetSprites().Select(s => s.Name).Order(StringComparer.Ordinal));
        Assert.All(atlas.GetSprites(), s => Assert.Equal((64f, 64f), (s.Rect.Width, s.Rect.Height)));
    }

    [Fact]
    public void Every_icon_file_kept_is_one_the_atlas_uses_and_the_folder_credits_the_icon_set()
    {
        var folder = Path.Combine(SampleContent.SourceFolder, "art", "icons");
        var icons = AtlasOptions.Read(Path.Combine(Bundles, "uiatlas", "atlas_icons.atlas", AtlasOptions.FileName)).Icons!;
        Assert.Equal(folder, Path.GetFullPath(Path.Combine(Bundles, "uiatlas", "atlas_icons.atlas", icons.Folder)));
        // Several sprites may draw from the same SVG, hence Distinct. An SVG that no sprite names
        // fails the comparison too.
        Assert.Equal(icons.Sprites.Values.Select(i => i.Svg + ".svg").Distinct().Order(StringComparer.Ordinal),
            Directory.EnumerateFiles(folder, "*.svg").Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var credits = File.ReadAllText(Path.Combine(folder, "CREDITS.md"));
        Assert.Contains("CC BY 3.0", credits);
        Assert.Contains("@iconify-json/game-icons", credits);
    }

    [Fact]
    public void The_main_citys_template_and_its_icons_take_their_colours_from_the_citys_palette()
    {
        // White leaves a sprite as drawn; every other colour is one of the palette's, whatever its alpha.
        var allowed = CityPalette.All.Append(0xFFFFFF).Select(CityPalette.Hex).ToHashSet(StringComparer.OrdinalIgnoreCase);
        var template = File.ReadAllText(Path.Combine(Bundles, "ui", "maincity.prefab"));
        // Matches quoted colours of six or eight digits and keeps the first six, so "#1A2B3C80" is
        // looked up as "#1A2B3C".
        var colours = System.Text.RegularExpressions.Regex.Matches(template, "\"#([0-9A-Fa-f]{6})([0-9A-Fa-f]{2})?\"").Select(m => "#" + m.Groups[1].Value).ToList();
        // Assert.All passes on an empty list, so without this line a template whose colours the
        // pattern no longer matches would go unnoticed.
        Assert.NotEmpty(colours);
        Assert.All(colours, c => Assert.Contains(c, allowed));
        var icons = AtlasOptions.Read(Path.Combine(Bundles, "uiatlas", "atlas_icons.atlas", AtlasOptions.FileName)).Icons!;
        Assert.All(icons.Sprites.Values.Select(i => i.Colour).Append(icons.Outline), c => Assert.Contains(c, allowed));
    }

    [Fact]
    public void The_icons_command_writes_each_named_icon_and_again_those_already_there()
    {
        var package = Path.Combine(_scratch, "package");
        Directory.CreateDirectory(package);
        File.WriteAllText(Path.Combine(package, IconExtractor.SetFile), """
            { "prefix": "game-icons", "width": 512, "height": 512,
              "icons": { "wheat": { "body": "<path fill=\"currentColor\" d=\"M0 0h9v9z\"/>" }, "gem": { "body": "<circle r=\"4\"/>" } } }
            """);
        var icons = Path.Combine(_scratch, "icons");
        var error = new StringWriter();

        Assert.Equal(0, CommandLine.Run(["content", "icons", "--from", package, "--out", icons, "wheat"], new StringWriter(), error));
        // The whole file is compared: the body from the set, wrapped in an svg element whose
        // viewBox comes from the set's width and height, and a final line feed.
        Assert.Equal("""<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 512 512"><path fill="currentColor" d="M0 0h9v9z"/></svg>""" + "\n",
            File.ReadAllText(Path.Combine(icons, "wheat.svg")));
        // The next run names only the gem, so fresh text in wheat.svg shows that files already in
        // the folder are extracted again.
        File.WriteAllText(Path.Combine(icons, "wheat.svg"), "stale");
        Assert.Equal(0, CommandLine.Run(["content", "icons", "--from", package, "--out", icons, "gem"], new StringWriter(), error));
        Assert.StartsWith("<svg", File.ReadAllText(Path.Combine(icons, "wheat.svg")));
        Assert.True(File.Exists(Path.Combine(icons, "gem.svg")));

        // An icon the set lacks is a failure with exit code 1; leaving out --from is a usage error
        // with exit code 2.
        Assert.Equal(1, CommandLine.Run(["content", "icons", "--from", package, "--out", icons, "unicorn"], new StringWriter(), error));
        Assert.Contains("the set has no icon named 'unicorn'", error.ToString());
        Assert.Equal(2, CommandLine.Run(["content", "icons", "--out", icons], new StringWriter(), new StringWriter()));
    }

    private static byte[] Pixels(Texture2D texture) => texture.Pixels;
}

using Halyard.DevTool.Content;

namespace Halyard.DevTool.Commands;

/// <summary>
/// halyard-dev content map-tiles: draws the sample world map's sprites into an atlas folder and, when asked, its
/// textures of their own (march line, road, fog) into another folder.
/// </summary>
public sealed class MapTilesCommand : IDevCommand
{
    public string[] Verb => ["content", "map-tiles"];
    public string Usage => "content map-tiles --out DIR [--textures DIR]";
    public string Summary => "draw the sample world map's tiles and markers as PNG files into DIR, its line, road and fog textures into the --textures DIR";

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        var (sprites, textures) = args switch
        {
            ["--out", var folder] => (folder, null),
            ["--out", var folder, "--textures", var other] => (folder, other),
            _ => throw new UsageException("give the folder to draw into with --out DIR (and the textures' folder with --textures DIR)"),
        };
        Write(sprites, MapTileArt.Draw(), output);
        if (textures is not null) Write(textures, MapFeatureArt.Textures(), output);
        return 0;
    }

    internal static void Write(string folder, IEnumerable<MapTileArt.Picture> pictures, TextWriter output)
    {
        Directory.CreateDirectory(folder);
        foreach (var picture in pictures)
        {
            var file = Path.Combine(folder, picture.Name + ".png");
            File.WriteAllBytes(file, PngEncoder.Encode(picture.Width, picture.Height, picture.Rgba));
            output.WriteLine(file);
        }
    }
}

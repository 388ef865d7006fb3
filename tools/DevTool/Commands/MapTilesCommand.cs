using Halyard.DevTool.Content;

namespace Halyard.DevTool.Commands;

/// <summary>halyard-dev content map-tiles: draws the sample world map's sprites into an atlas folder.</summary>
public sealed class MapTilesCommand : IDevCommand
{
    public string[] Verb => ["content", "map-tiles"];
    public string Usage => "content map-tiles --out DIR";
    public string Summary => "draw the sample world map's terrain tiles, castle, flag and selection frame as PNG files into DIR";

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args is not ["--out", var folder]) throw new UsageException("give the folder to draw into with --out DIR");
        Directory.CreateDirectory(folder);
        foreach (var picture in MapTileArt.Draw())
        {
            var file = Path.Combine(folder, picture.Name + ".png");
            File.WriteAllBytes(file, PngEncoder.Encode(picture.Width, picture.Height, picture.Rgba));
            output.WriteLine(file);
        }
        return 0;
    }
}

using Halyard.DevTool.Content;

namespace Halyard.DevTool.Commands;

/// <summary>
/// halyard-dev content city-art: draws the main city's buildings, trees, plaza and window plates into an atlas
/// folder and, when asked, the grass and road it stands on into another folder.
/// </summary>
public sealed class CityArtCommand : IDevCommand
{
    public string[] Verb => ["content", "city-art"];
    public string Usage => "content city-art --out DIR [--textures DIR]";
    public string Summary => "draw the main city's buildings and plates as PNG files into DIR, its grass and road textures into the --textures DIR";

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        var (sprites, textures) = args switch
        {
            ["--out", var folder] => (folder, null),
            ["--out", var folder, "--textures", var other] => (folder, other),
            _ => throw new UsageException("give the folder to draw into with --out DIR (and the textures' folder with --textures DIR)"),
        };
        MapTilesCommand.Write(sprites, CityArt.Sprites(), output);
        if (textures is not null) MapTilesCommand.Write(textures, CityArt.Textures(), output);
        return 0;
    }
}

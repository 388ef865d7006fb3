using Halyard.DevTool.Content;

namespace Halyard.DevTool.Commands;

/// <summary>
/// halyard-dev content icons: writes SVG files of game icons from the unpacked npm package into a folder: every
/// icon already there again (to bring them up to date) and the names given.
/// </summary>
public sealed class IconsCommand : IDevCommand
{
    public string[] Verb => ["content", "icons"];
    public string Usage => "content icons --from PACKAGE_DIR --out DIR [NAME ...]";
    public string Summary => "extract game icons (the folder of `npm pack @iconify-json/game-icons`, unpacked) as SVG files into DIR: those already there, and each NAME";

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args is not ["--from", var package, "--out", var folder, .. var names])
            throw new UsageException("give the unpacked package with --from DIR and the icon folder with --out DIR");
        var kept = Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*.svg").Select(Path.GetFileNameWithoutExtension).OfType<string>() : [];
        var wanted = kept.Concat(names).Distinct().ToList();
        if (wanted.Count == 0) throw new UsageException("the folder has no icons yet: name the icons to extract");
        try
        {
            foreach (var file in IconExtractor.Extract(package, folder, wanted)) output.WriteLine(file);
            return 0;
        }
        catch (InvalidDataException e)
        {
            error.WriteLine($"halyard-dev content icons: {e.Message}");
            return 1;
        }
    }
}

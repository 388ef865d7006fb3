using System.Text.Json;

namespace Halyard.DevTool.Content;

/// <summary>
/// Takes icons out of the game-icons set as the npm package "@iconify-json/game-icons" ships it (its "icons.json":
/// a body of SVG elements per icon on a common square) and writes each as a standalone SVG file named after it.
/// Only the icons the content uses are kept in the repository; this is how they are brought up to date.
/// </summary>
public static class IconExtractor
{
    public const string SetFile = "icons.json";

    /// <summary>Writes "NAME.svg" into <paramref name="outFolder"/> for every name; returns the files written.</summary>
    /// <exception cref="InvalidDataException">The set cannot be read, or lacks one of the names.</exception>
    public static IReadOnlyList<string> Extract(string packageFolder, string outFolder, IEnumerable<string> names)
    {
        var setPath = Path.Combine(packageFolder, SetFile);
        if (!File.Exists(setPath)) setPath = Path.Combine(packageFolder, "package", SetFile);
        using var set = Read(setPath);
        var root = set.RootElement;
        var side = root.TryGetProperty("width", out var w) ? w.GetInt32() : 512;
        var icons = root.GetProperty("icons");
        var written = new List<string>();
        var missing = names.Where(n => !icons.TryGetProperty(n, out _)).ToList();
        if (missing.Count > 0) throw new InvalidDataException($"{setPath}: the set has no icon named {string.Join(", ", missing.Select(m => $"'{m}'"))}");
        Directory.CreateDirectory(outFolder);
        foreach (var name in names.Distinct().Order(StringComparer.Ordinal))
        {
            var icon = icons.GetProperty(name);
            var size = icon.TryGetProperty("width", out var iw) ? iw.GetInt32() : side;
            var body = icon.GetProperty("body").GetString() ?? "";
            var file = Path.Combine(outFolder, name + ".svg");
            File.WriteAllText(file, $"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 {size} {size}\">{body}</svg>\n");
            written.Add(file);
        }
        return written;
    }

    private static JsonDocument Read(string path)
    {
        try { return JsonDocument.Parse(File.ReadAllBytes(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new InvalidDataException($"{path}: cannot read the icon set: {e.Message}", e);
        }
    }
}

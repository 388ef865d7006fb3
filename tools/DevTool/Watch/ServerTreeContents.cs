using System.Globalization;
using Vantor;

namespace Halyard.DevTool.Watch;

/// <summary>
/// What a server tree offers a client, read from its version file and file list: the build number and each
/// fetchable file's digest and size. Two of them side by side say what an update from one to the other fetches.
/// </summary>
public sealed record ServerTreeContents(int? Build, IReadOnlyDictionary<string, (string Md5, long Size)> Files)
{
    public static ServerTreeContents Read(string tree, string platform)
    {
        var files = new Dictionary<string, (string, long)>(StringComparer.Ordinal);
        int? build = null;
        foreach (var (path, md5, size) in Lines(Path.Combine(tree, platform + "-version.txt")))
        {
            if (path == "build") build = int.TryParse(md5, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
            else if (path is DownloadManager.LUA_ZIP_NAME or DownloadManager.SETTING_ZIP_NAME) files[path] = (md5, size);
        }
        foreach (var (path, md5, size) in Lines(Path.Combine(tree, AppConfig.StreamingBundlesFolderName, platform, DownloadManager.FILELIST_TXT_NAME)))
            files[path] = (md5, size);
        return new ServerTreeContents(build, files);
    }

    /// <summary>The files a client of <paramref name="before"/> fetches to reach this tree, by name, in order.</summary>
    public IReadOnlyList<(string Name, long Size)> ChangedSince(ServerTreeContents before) =>
        Files.Where(f => !before.Files.TryGetValue(f.Key, out var old) || old != f.Value)
            .Select(f => (f.Key, f.Value.Size))
            .OrderBy(f => f.Key, StringComparer.Ordinal)
            .ToList();

    private static IEnumerable<(string Path, string Md5, long Size)> Lines(string file)
    {
        if (!File.Exists(file)) yield break;
        foreach (var line in File.ReadAllLines(file))
        {
            var parts = line.Split(',');
            if (parts.Length == 3) yield return (parts[0], parts[1], long.TryParse(parts[2], CultureInfo.InvariantCulture, out var size) ? size : 0);
        }
    }
}

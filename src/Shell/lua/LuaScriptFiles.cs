using Vantor;

namespace Halyard;

/// <summary>
/// Where script files are read from: the hot-update copy first, the packaged copy second.
/// </summary>
internal static class LuaScriptFiles
{
    public static bool Exists(string path) => FullPath(path) is not null;

    public static byte[]? Read(string path) => FullPath(path) is { } full ? File.ReadAllBytes(full) : null;

    // Stands in for the resource module's lookup until that lands; same order and folders.
    private static string? FullPath(string path)
    {
        var platform = ShellPlatform.Current;
        foreach (var root in new[] { Path.Combine(platform.PersistentDataPath, "ResData"), platform.StreamingAssetsPath })
        {
            var full = Path.GetFullPath(Path.Combine(root, path));
            if (File.Exists(full)) return full;
        }
        return null;
    }
}

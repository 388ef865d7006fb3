/*
 * Tells whether a text file exists and in which root, and returns its content or null, resolving
 * the path anew through VResourceModule on each call.
 */
using System.Text;
using Vantor;
using PathType = Vantor.VResourceModule.GetResourceFullPathType;

namespace Halyard;

/// <summary>Text files by relative path, hot-update copy first; for the scripts.</summary>
public static class RkResource
{
    public static bool IsAssetsExists(string path) => TypeOf(path) != PathType.Invalid;
    public static bool IsAssetsExistsInDocument(string path) => TypeOf(path) == PathType.InDocument;
    /// <summary>
    /// The lookup stops at its first match, so a packaged file that also has a hot-update copy
    /// gives false here and null from ReadTextInApp.
    /// </summary>
    public static bool IsAssetsExistsInApp(string path) => TypeOf(path) == PathType.InApp;

    public static string? ReadText(string path) => IsAssetsExists(path) ? Read(path) : null;
    public static string? ReadTextInDocument(string path) => IsAssetsExistsInDocument(path) ? Read(path) : null;
    public static string? ReadTextInApp(string path) => IsAssetsExistsInApp(path) ? Read(path) : null;

    public static string? GetFullPathInApp(string path)
    {
        var full = VResourceModule.GetResourceFullPath(path, out var type, false, true);
        return type == PathType.InApp ? full : null;
    }

    private static PathType TypeOf(string path) => VResourceModule.GetResourceFullPath(path, false, out _, false);

    /// <summary>
    /// An empty file gives an empty string, not null; a leading byte order mark stays in the text.
    /// </summary>
    private static string? Read(string path) => VResourceModule.LoadAssetsSync(path) is { } bytes ? Encoding.UTF8.GetString(bytes) : null;
}

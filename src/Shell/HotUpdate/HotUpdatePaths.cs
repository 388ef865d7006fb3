using System.Text;
using Vantor;

namespace Halyard;

/// <summary>Path rules and file writes shared by the hot update's parts.</summary>
public static class HotUpdatePaths
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// True for a relative path that stays inside the folder it is joined to: not rooted, no ".." part.
    /// Paths from the content server pass through this before anything is written for them.
    /// </summary>
    public static bool IsContainedRelative(string path)
    {
        if (path.Length == 0 || Path.IsPathRooted(path) || path.Contains(':')) return false;
        foreach (var part in path.Split('/', '\\'))
            if (part == "..") return false;
        return true;
    }

    /// <summary>Where the file list's bundle paths lie, relative to the hot-update folder, the package and the server.</summary>
    internal static string BundlePrefix => AppConfig.StreamingBundlesFolderName + "/" + VResourceModule.GetBuildPlatformName() + "/";

    /// <summary>Writes UTF-8 text beside the target and moves it over the target, so a reader never sees half a file.</summary>
    public static void WriteTextReplacing(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var writing = path + ".writing";
        File.WriteAllText(writing, text, Utf8NoBom);
        File.Move(writing, path, overwrite: true);
    }
}

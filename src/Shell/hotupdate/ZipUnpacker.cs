using System.IO.Compression;

namespace Halyard;

/// <summary>
/// Unpacks an archive into a folder. Entries are first written to a side folder, which replaces the target
/// only when every entry is out, so an interrupted or failed unpack never leaves a half-filled target.
/// An entry whose path would land outside the target fails the whole unpack.
/// </summary>
public static class ZipUnpacker
{
    private const string SideSuffix = ".unzip";

    public static void Unpack(string zipFile, string folder)
    {
        var target = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        var side = target + SideSuffix;
        if (Directory.Exists(side)) Directory.Delete(side, recursive: true);
        try
        {
            ExtractChecked(zipFile, side, target);
            if (Directory.Exists(target)) Directory.Delete(target, recursive: true);
            Directory.Move(side, target);
        }
        finally
        {
            if (Directory.Exists(side)) Directory.Delete(side, recursive: true);
        }
    }

    private static void ExtractChecked(string zipFile, string into, string target)
    {
        var root = into + Path.DirectorySeparatorChar;
        Directory.CreateDirectory(into);
        using var archive = ZipFile.OpenRead(zipFile);
        foreach (var entry in archive.Entries)
        {
            var full = Path.GetFullPath(Path.Combine(into, entry.FullName));
            if (!full.StartsWith(root, StringComparison.Ordinal))
                throw new IOException($"entry \"{entry.FullName}\" would land outside {target}");
            if (entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\'))
            {
                Directory.CreateDirectory(full);
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            entry.ExtractToFile(full, overwrite: true);
        }
    }
}

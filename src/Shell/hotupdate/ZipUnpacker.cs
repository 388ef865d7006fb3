using System.IO.Compression;
using Vantor;

namespace Halyard;

/// <summary>
/// Unpacks an archive into a folder. Entries are first written to a side folder, which replaces the target
/// only when every entry is out, so an interrupted, refused or failed unpack never leaves a half-filled
/// target and the old folder stays as it was. Before anything is written the archive's declared sizes are
/// checked against <see cref="AppConfig.MaxUnpackedArchiveBytes"/> and against the target's free space, and
/// an entry that inflates beyond its declared size fails the unpack. An entry whose path would land outside
/// the target fails the whole unpack.
/// </summary>
public static class ZipUnpacker
{
    private const string SideSuffix = ".unzip";
    private const int CopyBufferSize = 128 * 1024;

    public static void Unpack(string zipFile, string folder, CancellationToken cancel = default)
    {
        var target = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        var side = target + SideSuffix;
        if (Directory.Exists(side)) Directory.Delete(side, recursive: true);
        try
        {
            using (var archive = ZipFile.OpenRead(zipFile))
            {
                RefuseOversized(archive, target);
                ExtractChecked(archive, side, target, cancel);
            }
            cancel.ThrowIfCancellationRequested();
            if (Directory.Exists(target)) Directory.Delete(target, recursive: true);
            Directory.Move(side, target);
        }
        finally
        {
            if (Directory.Exists(side)) Directory.Delete(side, recursive: true);
        }
    }

    /// <summary>The sum of the declared entry sizes, refused when it passes the limit or the free space where it would go.</summary>
    private static void RefuseOversized(ZipArchive archive, string target)
    {
        var limit = AppConfig.MaxUnpackedArchiveBytes;
        long total = 0;
        foreach (var entry in archive.Entries)
        {
            total += entry.Length;
            if (entry.Length > limit || total > limit)
                throw new IOException($"archive declares more than {limit} unpacked bytes (entry \"{entry.FullName}\")");
        }
        var free = FreeSpace.Of(target);
        if (total > free) throw new IOException($"archive needs {total} bytes, {target} has {free} free");
    }

    private static void ExtractChecked(ZipArchive archive, string into, string target, CancellationToken cancel)
    {
        var root = into + Path.DirectorySeparatorChar;
        Directory.CreateDirectory(into);
        var buffer = new byte[CopyBufferSize];
        foreach (var entry in archive.Entries)
        {
            cancel.ThrowIfCancellationRequested();
            var full = Path.GetFullPath(Path.Combine(into, entry.FullName));
            if (!full.StartsWith(root, StringComparison.Ordinal))
                throw new IOException($"entry \"{entry.FullName}\" would land outside {target}");
            if (entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\'))
            {
                Directory.CreateDirectory(full);
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            CopyEntry(entry, full, buffer, cancel);
        }
    }

    /// <summary>Copies one entry, never more bytes than it declares: a lying header cannot fill the disk.</summary>
    private static void CopyEntry(ZipArchiveEntry entry, string path, byte[] buffer, CancellationToken cancel)
    {
        using var input = entry.Open();
        using var output = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        long written = 0;
        int n;
        while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            cancel.ThrowIfCancellationRequested();
            written += n;
            if (written > entry.Length) throw new IOException($"entry \"{entry.FullName}\" holds more than the {entry.Length} bytes it declares");
            output.Write(buffer, 0, n);
            HotUpdateSeams.UnpackedChunk?.Invoke(entry.FullName);
        }
    }
}

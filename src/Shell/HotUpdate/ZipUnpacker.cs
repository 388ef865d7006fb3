using System.IO.Compression;
using Vantor;

namespace Halyard;

/// <summary>
/// Unpacks an archive into a folder. Entries are first written to a side folder, which replaces the target
/// only when every entry is out, so an interrupted, refused or failed unpack never leaves a half-filled
/// target and the old folder stays as it was. Before anything is written every entry is checked: a path
/// that would land outside the target, or two entries for one file, refuse the archive, and the declared
/// sizes are held against <see cref="AppConfig.MaxUnpackedArchiveBytes"/> and the target's free space. An
/// entry that holds more or fewer bytes than it declares fails the unpack.
/// </summary>
public static class ZipUnpacker
{
    private const string SideSuffix = ".unzip";
    private const int CopyBufferSize = 128 * 1024;

    /// <summary>One file the unpacking wrote: its path below the target ("/" between folders) and its size.</summary>
    public readonly record struct UnpackedFile(string Path, long Size);

    /// <summary>Unpacks <paramref name="zipFile"/> into <paramref name="folder"/>; returns the files written.</summary>
    public static IReadOnlyList<UnpackedFile> Unpack(string zipFile, string folder, CancellationToken cancel = default)
    {
        var target = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        var side = target + SideSuffix;
        if (Directory.Exists(side)) Directory.Delete(side, recursive: true);
        try
        {
            IReadOnlyList<UnpackedFile> files;
            using (var archive = ZipFile.OpenRead(zipFile))
            {
                var plan = Plan(archive, side, target);
                files = Extract(plan, side, cancel);
            }
            cancel.ThrowIfCancellationRequested();
            if (Directory.Exists(target)) Directory.Delete(target, recursive: true);
            Directory.Move(side, target);
            return files;
        }
        finally
        {
            if (Directory.Exists(side)) Directory.Delete(side, recursive: true);
        }
    }

    /// <summary>Where each entry goes, once every entry has passed the checks that need no writing.</summary>
    private static List<(ZipArchiveEntry Entry, string Full)> Plan(ZipArchive archive, string into, string target)
    {
        var root = into + Path.DirectorySeparatorChar;
        // Case-insensitive file systems make "a.lua" and "A.lua" one file.
        var seen = new HashSet<string>(OperatingSystem.IsLinux() ? StringComparer.Ordinal : StringComparer.OrdinalIgnoreCase);
        var limit = AppConfig.MaxUnpackedArchiveBytes;
        var plan = new List<(ZipArchiveEntry, string)>();
        long total = 0;
        foreach (var entry in archive.Entries)
        {
            var full = Path.GetFullPath(Path.Combine(into, entry.FullName));
            if (!full.StartsWith(root, StringComparison.Ordinal))
                throw new IOException($"entry \"{entry.FullName}\" would land outside {target}");
            if (!seen.Add(full.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar)))
                throw new IOException($"entry \"{entry.FullName}\" names a file the archive holds twice");
            total += entry.Length;
            if (entry.Length > limit || total > limit)
                throw new IOException($"archive declares more than {limit} unpacked bytes (entry \"{entry.FullName}\")");
            plan.Add((entry, full));
        }
        var free = FreeSpace.Of(target);
        if (total > free) throw new IOException($"archive needs {total} bytes, {target} has {free} free");
        return plan;
    }

    private static List<UnpackedFile> Extract(List<(ZipArchiveEntry Entry, string Full)> plan, string into, CancellationToken cancel)
    {
        Directory.CreateDirectory(into);
        var buffer = new byte[CopyBufferSize];
        var files = new List<UnpackedFile>();
        foreach (var (entry, full) in plan)
        {
            cancel.ThrowIfCancellationRequested();
            if (entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\'))
            {
                Directory.CreateDirectory(full);
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            CopyEntry(entry, full, buffer, cancel);
            files.Add(new UnpackedFile(Path.GetRelativePath(into, full).Replace('\\', '/'), entry.Length));
        }
        return files;
    }

    /// <summary>
    /// Copies one entry, which must hold exactly the bytes it declares: a lying header can neither fill the
    /// disk nor have its file cut short unnoticed.
    /// </summary>
    private static void CopyEntry(ZipArchiveEntry entry, string path, byte[] buffer, CancellationToken cancel)
    {
        using var opened = entry.Open();
        // The archive's own inflater stops at the declared size and drops the rest without a word; one of
        // our own over the same compressed bytes shows what the entry really holds.
        using var unlimited = opened is DeflateStream declared ? new DeflateStream(declared.BaseStream, CompressionMode.Decompress, leaveOpen: true) : null;
        var input = unlimited ?? opened;
        using var output = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        long written = 0;
        int n;
        while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            cancel.ThrowIfCancellationRequested();
            written += n;
            if (written > entry.Length) throw SizeMismatch(entry, "more");
            output.Write(buffer, 0, n);
            HotUpdateSeams.UnpackedChunk?.Invoke(entry.FullName);
        }
        if (written < entry.Length) throw SizeMismatch(entry, "fewer");
    }

    private static IOException SizeMismatch(ZipArchiveEntry entry, string moreOrFewer) =>
        new($"entry \"{entry.FullName}\" holds {moreOrFewer} than the {entry.Length} bytes it declares");
}

using System.IO.Compression;

namespace Halyard.Host.Bundles;

/// <summary>
/// ZIP entries that carry nothing of the moment or the machine that wrote them: every entry gets the same
/// fixed time, so the same files give the same archive bytes and an update fetches only what really changed.
/// </summary>
public static class ReproducibleZip
{
    /// <summary>The time every entry carries (a DOS time, so an even second).</summary>
    public static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static ZipArchiveEntry CreateEntry(ZipArchive archive, string name, CompressionLevel level)
    {
        var entry = archive.CreateEntry(name, level);
        entry.LastWriteTime = EntryTime;
        return entry;
    }
}

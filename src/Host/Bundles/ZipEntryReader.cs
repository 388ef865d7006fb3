using System.IO.Compression;

namespace Halyard.Host.Bundles;

/// <summary>
/// Reads ZIP entries without trusting the sizes the archive's directory declares: a damaged or hostile directory
/// can claim gigabytes for a file of a few hundred bytes. Each claim is checked against the archive's real length
/// and a cap before anything is allocated, and the bytes are then read from the entry's stream.
/// </summary>
public static class ZipEntryReader
{
    /// <summary>Far above any file a client bundle holds; a claim beyond it is damage, not content.</summary>
    public const long MaxEntryBytes = 256L << 20;
    /// <summary>Deflate cannot expand data by more than about 1032 to 1.</summary>
    private const long MaxExpansion = 1032;
    /// <summary>Room for the few bytes a deflate stream of almost nothing takes.</summary>
    private const long SmallEntrySlack = 64;

    public static byte[] Read(ZipArchiveEntry entry, long archiveLength, long limit = MaxEntryBytes)
    {
        Check(entry, archiveLength, limit);
        var bytes = new byte[entry.Length];
        using var input = entry.Open();
        try { input.ReadExactly(bytes); }
        catch (EndOfStreamException) { throw new InvalidDataException($"entry '{entry.FullName}' is shorter than the {entry.Length} bytes its directory declares"); }
        return bytes;
    }

    private static void Check(ZipArchiveEntry entry, long archiveLength, long limit)
    {
        var declared = entry.Length;
        var stored = entry.CompressedLength;
        if (declared < 0 || stored < 0 || stored > archiveLength)
            throw new InvalidDataException($"entry '{entry.FullName}' declares {stored} stored bytes in an archive of {archiveLength}");
        if (declared > limit)
            throw new InvalidDataException($"entry '{entry.FullName}' declares {declared} bytes, more than the {limit} an entry may hold");
        if (declared > stored * MaxExpansion + SmallEntrySlack)
            throw new InvalidDataException($"entry '{entry.FullName}' declares {declared} bytes from {stored} stored bytes, more than compression can give");
    }
}

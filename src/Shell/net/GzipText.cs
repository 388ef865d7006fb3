using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Halyard;

/// <summary>
/// Texts as single gzip members. Unpacking checks what the decompressor alone lets through: a stream cut
/// short decodes to part of the text without complaint, and the trailer's CRC and length are the only
/// proof that the whole member, and nothing else, was read.
/// </summary>
internal static class GzipText
{
    private const int HeaderLength = 10;
    private const int TrailerLength = 8;
    private const int ChunkLength = 16 * 1024;

    /// <summary>
    /// A whole member holding nothing: the compressor writes no bytes at all for an empty input, which no
    /// gzip reader takes for a stream.
    /// </summary>
    private static ReadOnlySpan<byte> EmptyMember => [0x1f, 0x8b, 8, 0, 0, 0, 0, 0, 0, 0xff, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0];

    /// <summary>The fastest level: every level is plain gzip to the peers, and the payloads are small.</summary>
    public static byte[] Compress(string text)
    {
        if (text.Length == 0) return EmptyMember.ToArray();
        using var source = StringZipEncryption.GenerateStreamFromString(text);
        using var buffer = new MemoryStream();
        using (var gzip = new GZipStream(buffer, CompressionLevel.Fastest, leaveOpen: true))
            source.CopyTo(gzip);
        return buffer.ToArray();
    }

    /// <summary>The text of one whole gzip member of at most <paramref name="maxTextBytes"/> bytes; InvalidDataException otherwise.</summary>
    public static string Decompress(byte[] compressed, int maxTextBytes)
    {
        if (compressed.Length < HeaderLength + TrailerLength || compressed[0] != 0x1f || compressed[1] != 0x8b)
            throw new InvalidDataException("the deciphered data is not a gzip stream");
        var declaredCrc = BinaryPrimitives.ReadUInt32LittleEndian(compressed.AsSpan(compressed.Length - TrailerLength));
        var declaredLength = BinaryPrimitives.ReadUInt32LittleEndian(compressed.AsSpan(compressed.Length - 4));
        if (declaredLength > (uint)maxTextBytes) throw TooLarge(maxTextBytes);
        var text = new byte[declaredLength];
        var length = Inflate(compressed, text, maxTextBytes);
        if (length != declaredLength || Crc32.Append(0, text) != declaredCrc)
            throw new InvalidDataException("the gzip stream is cut short or damaged (its length or CRC does not match)");
        return Encoding.UTF8.GetString(text);
    }

    /// <summary>Inflates into <paramref name="text"/>; returns how many bytes came out, one more than fits when there are more.</summary>
    private static int Inflate(byte[] compressed, byte[] text, int maxTextBytes)
    {
        using var source = new MemoryStream(compressed, writable: false);
        using var gzip = new GZipStream(source, CompressionMode.Decompress);
        var total = gzip.ReadAtLeast(text, text.Length, throwOnEndOfStream: false);
        if (total < text.Length) return total;
        // The trailer may understate the length: whatever comes out beyond it is counted, never kept.
        var spare = ArrayPool<byte>.Shared.Rent(ChunkLength);
        try
        {
            for (int read; (read = gzip.Read(spare, 0, ChunkLength)) > 0;)
            {
                total += read;
                if (total > maxTextBytes) throw TooLarge(maxTextBytes);
            }
            return total;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(spare);
        }
    }

    private static InvalidDataException TooLarge(int maxTextBytes) =>
        new($"the payload's text is larger than the limit of {maxTextBytes} bytes");
}

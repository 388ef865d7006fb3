using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Halyard;

/// <summary>
/// Texts as single gzip members. Unpacking checks what the decompressor alone lets through: it verifies
/// the trailer's CRC and length when it reaches them, but a stream cut short decodes to part of the text
/// without complaint, and further members are read on. The output's length against the length in the
/// member's last four bytes catches both.
/// </summary>
internal static class GzipText
{
    public const int HeaderLength = 10;
    public const int TrailerLength = 8;
    private const int ChunkLength = 16 * 1024;

    /// <summary>
    /// Short texts stored, longer ones at the fastest level: every level is plain gzip to the peers. The
    /// empty text is a stored member too, since the compressor writes no bytes at all for it.
    /// </summary>
    public static byte[] Compress(string text)
    {
        if (Encoding.UTF8.GetMaxByteCount(text.Length) <= StoredGzipMember.MaxTextBytes || Encoding.UTF8.GetByteCount(text) <= StoredGzipMember.MaxTextBytes)
            return StoredGzipMember.Write(Encoding.UTF8.GetBytes(text));
        using var source = StringZipEncryption.GenerateStreamFromString(text);
        using var buffer = new MemoryStream();
        using (var gzip = new GZipStream(buffer, CompressionLevel.Fastest, leaveOpen: true))
            source.CopyTo(gzip);
        return buffer.ToArray();
    }

    /// <summary>
    /// The text of one whole gzip member of at most <paramref name="maxTextBytes"/> bytes; InvalidDataException
    /// otherwise. No bytes at all are the empty text, as the base library's compressor writes it.
    /// </summary>
    public static string Decompress(byte[] compressed, int maxTextBytes)
    {
        if (compressed.Length == 0) return "";
        if (StoredGzipMember.TryRead(compressed, maxTextBytes, out var stored)) return stored;
        if (compressed.Length < HeaderLength + TrailerLength || compressed[0] != 0x1f || compressed[1] != 0x8b)
            throw new InvalidDataException("the deciphered data is not a gzip stream");
        var declaredLength = BinaryPrimitives.ReadUInt32LittleEndian(compressed.AsSpan(compressed.Length - 4));
        // The declared length only sizes the buffer: a damaged or hostile trailer may say anything.
        using var text = new MemoryStream(declaredLength <= (uint)maxTextBytes ? (int)declaredLength : 0);
        Inflate(compressed, text, maxTextBytes);
        if (text.Length != declaredLength)
            throw new InvalidDataException("the gzip stream is cut short or damaged (its length does not match its trailer)");
        return Encoding.UTF8.GetString(text.GetBuffer(), 0, (int)text.Length);
    }

    /// <summary>Inflates into <paramref name="text"/>, refusing to go past the limit.</summary>
    private static void Inflate(byte[] compressed, MemoryStream text, int maxTextBytes)
    {
        using var source = new MemoryStream(compressed, writable: false);
        using var gzip = new GZipStream(source, CompressionMode.Decompress);
        var chunk = ArrayPool<byte>.Shared.Rent(ChunkLength);
        try
        {
            for (int read; (read = gzip.Read(chunk, 0, ChunkLength)) > 0;)
            {
                if (text.Length + read > maxTextBytes) throw TooLarge(maxTextBytes);
                text.Write(chunk, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    private static InvalidDataException TooLarge(int maxTextBytes) =>
        new($"the payload's text is larger than the limit of {maxTextBytes} bytes");
}

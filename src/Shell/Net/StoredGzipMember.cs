using System.Buffers.Binary;
using System.Text;

namespace Halyard;

/// <summary>
/// A gzip member whose data is one stored (uncompressed) deflate block: gzip's level 0, which every gzip
/// reader takes. Short texts gain next to nothing from compression, while setting a compressor up costs
/// more than the rest of enciphering them, so they go this way.
/// </summary>
internal static class StoredGzipMember
{
    /// <summary>Texts up to this many UTF-8 bytes are stored; longer ones are worth compressing.</summary>
    public const int MaxTextBytes = 512;
    private const int HeaderLength = GzipText.HeaderLength;
    private const int BlockHeaderLength = 5;
    private const int TrailerLength = GzipText.TrailerLength;

    // Magic, deflate, no flags, no time, no extra flags, unknown system.
    private static ReadOnlySpan<byte> Header => [0x1f, 0x8b, 8, 0, 0, 0, 0, 0, 0, 0xff];

    public static byte[] Write(ReadOnlySpan<byte> text)
    {
        var member = new byte[HeaderLength + BlockHeaderLength + text.Length + TrailerLength];
        Header.CopyTo(member);
        var block = member.AsSpan(HeaderLength);
        block[0] = 1; // the final block, stored
        BinaryPrimitives.WriteUInt16LittleEndian(block[1..], (ushort)text.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(block[3..], (ushort)~text.Length);
        text.CopyTo(block[BlockHeaderLength..]);
        var trailer = member.AsSpan(member.Length - TrailerLength);
        BinaryPrimitives.WriteUInt32LittleEndian(trailer, Crc32.Append(0, text));
        BinaryPrimitives.WriteUInt32LittleEndian(trailer[4..], (uint)text.Length);
        return member;
    }

    /// <summary>
    /// The text when the member is exactly our header, one stored final block of at most
    /// <paramref name="maxTextBytes"/> and the trailer, and its CRC and length match; false for anything
    /// else, which the general decompressor then judges.
    /// </summary>
    public static bool TryRead(byte[] member, int maxTextBytes, out string text)
    {
        text = "";
        var span = member.AsSpan();
        if (span.Length < HeaderLength + BlockHeaderLength + TrailerLength || !span[..HeaderLength].SequenceEqual(Header) || span[HeaderLength] != 1) return false;
        var length = BinaryPrimitives.ReadUInt16LittleEndian(span[(HeaderLength + 1)..]);
        var check = BinaryPrimitives.ReadUInt16LittleEndian(span[(HeaderLength + 3)..]);
        if (check != (ushort)~length || length > maxTextBytes || span.Length != HeaderLength + BlockHeaderLength + length + TrailerLength) return false;
        var data = span.Slice(HeaderLength + BlockHeaderLength, length);
        var trailer = span[^TrailerLength..];
        if (BinaryPrimitives.ReadUInt32LittleEndian(trailer) != Crc32.Append(0, data) || BinaryPrimitives.ReadUInt32LittleEndian(trailer[4..]) != length) return false;
        text = Encoding.UTF8.GetString(data);
        return true;
    }
}

/*
 * Builds a PNG in memory: the signature, then header, pixel and end chunks, each framed by one
 * helper that adds length and checksum. The checksum table is built once and only read afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Halyard.DevTool.Content;

/// <summary>Writes 8-bit RGBA pixels (rows from the top) as a PNG: one IDAT, no row filters.</summary>
public static class PngEncoder
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(png, "IHDR", header);
        using (var data = new MemoryStream())
        {
            // Must be disposed before the buffer is read, because closing writes the last
            // compressed data and the zlib checksum; leaveOpen keeps the buffer usable after that.
            using (var zlib = new ZLibStream(data, CompressionLevel.Optimal, leaveOpen: true))
                for (var row = 0; row < height; row++)
                {
                    // Each row starts with its filter type, 0 for none, so a 2 x 2 image feeds in
                    // 2 * (1 + 8) = 18 bytes.
                    zlib.WriteByte(0);
                    zlib.Write(rgba, row * width * 4, width * 4);
                }
            WriteChunk(png, "IDAT", data.ToArray());
        }
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream output, string type, byte[] body)
    {
        Span<byte> number = stackalloc byte[4];
        // The length counts the body alone, while the checksum covers type and body, hence the
        // joined array.
        BinaryPrimitives.WriteInt32BigEndian(number, body.Length);
        output.Write(number);
        var typed = new byte[4 + body.Length];
        Encoding.ASCII.GetBytes(type, typed);
        body.CopyTo(typed, 4);
        output.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc(typed));
        output.Write(number);
    }

    private static uint Crc(byte[] bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            // Works out the CRC-32 remainder of one byte value, low bit first, so that Crc can
            // take a whole byte per step.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}

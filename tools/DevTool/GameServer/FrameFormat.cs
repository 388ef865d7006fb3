using Corvane;

namespace Halyard.DevTool.GameServer;

/// <summary>The client's frames: a 4-byte big-endian length from 1 to 65536, then that many bytes.</summary>
public static class FrameFormat
{
    public const int HeaderSize = Common.HeaderSize;
    public const int MaxContentLength = 65536;

    /// <summary>Reads one frame; null at a clean end of stream between frames.</summary>
    public static async Task<byte[]?> ReadAsync(Stream stream, byte[] header, CancellationToken cancel)
    {
        var got = await stream.ReadAtLeastAsync(header.AsMemory(0, HeaderSize), HeaderSize, throwOnEndOfStream: false, cancel);
        if (got == 0) return null;
        if (got < HeaderSize) throw new EndOfStreamException("the connection ended inside a frame header");
        var length = Utils.BytesToIntBigEndian(header);
        if (length < 1 || length > MaxContentLength) throw new InvalidDataException($"frame header of {length} bytes is out of range");
        var content = new byte[length];
        await stream.ReadExactlyAsync(content, cancel);
        return content;
    }

    /// <summary>Puts the frames back to back into one buffer, for one write.</summary>
    public static byte[] Join(IReadOnlyList<byte[]> contents)
    {
        var size = 0;
        foreach (var c in contents) size += HeaderSize + c.Length;
        var buffer = new byte[size];
        var header = new byte[HeaderSize];
        var position = 0;
        foreach (var c in contents)
        {
            Utils.IntToBytesBigEndianNonAlloc(c.Length, header);
            header.CopyTo(buffer, position);
            c.CopyTo(buffer, position + HeaderSize);
            position += HeaderSize + c.Length;
        }
        return buffer;
    }
}

using System.Buffers.Binary;

namespace Corvane;

/// <summary>Lays frames back to back into one buffer, so that a whole batch goes out in one write.</summary>
public static class FrameWriter
{
    /// <summary>
    /// Writes each content with its 4-byte big-endian length into <paramref name="buffer"/>, which is replaced
    /// by a larger one when it is too short (it only grows); returns the number of bytes written.
    /// </summary>
    public static int Pack(IReadOnlyList<byte[]> contents, ref byte[]? buffer)
    {
        var size = 0;
        for (var i = 0; i < contents.Count; i++) size += FrameReader.HeaderSize + contents[i].Length;
        if (buffer is null || buffer.Length < size) buffer = new byte[size];
        var position = 0;
        for (var i = 0; i < contents.Count; i++)
        {
            var content = contents[i];
            BinaryPrimitives.WriteInt32BigEndian(buffer.AsSpan(position), content.Length);
            content.CopyTo(buffer, position + FrameReader.HeaderSize);
            position += FrameReader.HeaderSize + content.Length;
        }
        return size;
    }
}

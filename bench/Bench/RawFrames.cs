using System.Buffers.Binary;
using Corvane;

namespace Halyard.Bench;

/// <summary>Frame lengths in a raw buffer, for the baseline peers that never copy a frame out.</summary>
internal static class RawFrames
{
    /// <summary>The length (header included) of the whole frame at <paramref name="position"/>; 0 when it is not all there.</summary>
    public static int WholeFrameLength(byte[] buffer, int position, int filled)
    {
        if (filled - position < FrameReader.HeaderSize) return 0;
        var size = FrameReader.HeaderSize + BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(position));
        return filled - position >= size ? size : 0;
    }
}

using Corvane;

namespace Halyard.DevTool.GameServer;

/// <summary>The client's frames: a 4-byte big-endian length from 1 to 65536, then that many bytes.</summary>
public static class FrameFormat
{
    public const int MaxContentLength = 65536;

    /// <summary>The frames back to back in a new buffer, for one write.</summary>
    public static byte[] Join(IReadOnlyList<byte[]> contents)
    {
        byte[]? buffer = null;
        var size = FrameWriter.Pack(contents, ref buffer);
        return buffer!.Length == size ? buffer : buffer[..size];
    }
}

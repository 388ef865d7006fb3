using Halyard.Host;

namespace Corvane;

/// <summary>Settings and frame reading and writing shared by the transport's connections.</summary>
public abstract class Common
{
    /// <summary>This client has one connection at a time; its records and log lines all carry this id.</summary>
    public const int ConnectionId = 0;

    /// <summary>Inbound records; filled by the receive thread, drained by the main thread.</summary>
    private protected InboundQueue ReceiveQueue = new();
    public bool NoDelay = true;
    /// <summary>Largest content length accepted in either direction.</summary>
    public int MaxMessageSize = 65536;
    /// <summary>
    /// Most records the inbound queue holds: a server that sends faster than the game takes them has its
    /// connection dropped here rather than filling the memory. Twice the warning level, so the warning comes first.
    /// </summary>
    public int MaxReceiveQueueCount = 2 * DefaultQueueSizeWarning;
    /// <summary>Most content bytes the inbound queue holds (512 frames of the largest size); past it, as past the count, the connection is dropped.</summary>
    public long MaxReceiveQueueBytes = 32L << 20;
    private const int DefaultQueueSizeWarning = 100000;
    public static int messageQueueSizeWarning = DefaultQueueSizeWarning;

    static Common() => ProcessState.Register(() => messageQueueSizeWarning = DefaultQueueSizeWarning);

    // One per thread, so that the receive and send threads never share a buffer.
    [ThreadStatic] private static byte[]? payload;

    /// <summary>
    /// Takes the next frame, reading when the buffered bytes hold no whole one; false when the stream ends
    /// or the header is out of range.
    /// </summary>
    internal static bool ReadMessageBlocking(Stream stream, FrameReader reader, out byte[] content)
    {
        while (true)
        {
            switch (reader.TryTake(out content, out var badLength))
            {
                case FrameStatus.Frame:
                    return true;
                case FrameStatus.BadHeader:
                    Logger.LogWarning("ReadMessageBlocking: possible header attack with a header of: " + badLength + " bytes.");
                    return false;
                default:
                    if (reader.Fill(stream) == 0) return false;
                    break;
            }
        }
    }

    /// <summary>Writes the messages as frames, back to back, in one write call.</summary>
    internal static bool SendMessagesBlocking(Stream stream, IReadOnlyList<byte[]> messages)
    {
        var size = FrameWriter.Pack(messages, ref payload);
        try
        {
            stream.Write(payload!, 0, size);
            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            Logger.Log("Send: stream.Write exception: " + e.Message);
            return false;
        }
    }
}

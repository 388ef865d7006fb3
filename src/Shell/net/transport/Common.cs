using System.Collections.Concurrent;
using Halyard.Host;

namespace Corvane;

/// <summary>Settings and frame reading and writing shared by the transport's connections.</summary>
public abstract class Common
{
    /// <summary>This client has one connection at a time; its records and log lines all carry this id.</summary>
    public const int ConnectionId = 0;

    /// <summary>Inbound records; filled by the receive thread, drained by the main thread.</summary>
    protected ConcurrentQueue<Message> receiveQueue = new();
    public bool NoDelay = true;
    /// <summary>Largest content length accepted in either direction.</summary>
    public int MaxMessageSize = 65536;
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

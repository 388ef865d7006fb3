using System.Collections.Concurrent;
using Halyard.Host;

namespace Corvane;

/// <summary>Settings and frame reading and writing shared by the transport's connections.</summary>
public abstract class Common
{
    public const int HeaderSize = 4;

    /// <summary>Inbound records; filled by the receive thread, drained by the main thread.</summary>
    protected ConcurrentQueue<Message> receiveQueue = new();
    public bool NoDelay = true;
    /// <summary>Largest content length accepted in either direction.</summary>
    public int MaxMessageSize = 65536;
    private const int DefaultQueueSizeWarning = 100000;
    public static int messageQueueSizeWarning = DefaultQueueSizeWarning;

    static Common() => ProcessState.Register(() => messageQueueSizeWarning = DefaultQueueSizeWarning);

    // One of each per thread, so that the receive and send threads never share a buffer.
    [ThreadStatic] private static byte[]? header;
    [ThreadStatic] private static byte[]? payload;

    /// <summary>Reads one frame; false when the stream ends or the header is out of range.</summary>
    internal static bool ReadMessageBlocking(Stream stream, int maxMessageSize, out byte[] content)
    {
        content = [];
        header ??= new byte[HeaderSize];
        if (!stream.ReadExactly(header, HeaderSize)) return false;
        var size = Utils.BytesToIntBigEndian(header);
        if (size < 1 || size > maxMessageSize)
        {
            Logger.LogWarning("ReadMessageBlocking: possible header attack with a header of: " + size + " bytes.");
            return false;
        }
        content = new byte[size];
        return stream.ReadExactly(content, size);
    }

    /// <summary>Writes the messages as frames, back to back, in one write call.</summary>
    internal static bool SendMessagesBlocking(Stream stream, byte[][] messages)
    {
        var size = 0;
        foreach (var message in messages) size += HeaderSize + message.Length;
        if (payload is null || payload.Length < size) payload = new byte[size];
        header ??= new byte[HeaderSize];
        var position = 0;
        foreach (var message in messages)
        {
            Utils.IntToBytesBigEndianNonAlloc(message.Length, header);
            Buffer.BlockCopy(header, 0, payload, position, HeaderSize);
            position += HeaderSize;
            Buffer.BlockCopy(message, 0, payload, position, message.Length);
            position += message.Length;
        }
        try
        {
            stream.Write(payload, 0, size);
            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            Logger.Log("Send: stream.Write exception: " + e.Message);
            return false;
        }
    }
}

using System.Net.Sockets;
using System.Threading.Channels;

namespace Halyard.DevTool.GameServer;

/// <summary>
/// One connected client: a read loop that hands every frame to the server and a write loop that
/// drains a bounded queue in batches. A client that stops reading fills its queue and is dropped,
/// so that it never holds up the others.
/// </summary>
public sealed class GameSession
{
    private const int MaxBatchFrames = 256;
    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;
    private readonly Channel<byte[]> _outbox;
    private readonly CancellationTokenSource _closing = new();
    private int _closed;

    internal GameSession(int id, TcpClient tcp, int maxQueuedFrames)
    {
        Id = id;
        _tcp = tcp;
        _tcp.NoDelay = true;
        _stream = tcp.GetStream();
        _outbox = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(maxQueuedFrames)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        RemoteEndPoint = tcp.Client.RemoteEndPoint?.ToString() ?? "?";
    }

    public int Id { get; }
    public string RemoteEndPoint { get; }
    public bool IsClosed => Volatile.Read(ref _closed) != 0;
    /// <summary>Why the session ended, for the log.</summary>
    public string CloseReason { get; private set; } = "";

    /// <summary>Queues one payload; a full queue means the client does not read, and it is dropped.</summary>
    public void Send(byte[] payload)
    {
        if (IsClosed) return;
        if (!_outbox.Writer.TryWrite(payload)) Close("send queue full: the client does not read");
    }

    public void Close(string reason)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        CloseReason = reason;
        _outbox.Writer.TryComplete();
        _closing.Cancel();
        _tcp.Dispose();
    }

    /// <summary>Runs until the client goes; every frame goes to <paramref name="onFrame"/>, in order.</summary>
    internal async Task RunAsync(Action<GameSession, byte[]> onFrame)
    {
        var writer = WriteLoopAsync();
        try
        {
            var header = new byte[FrameFormat.HeaderSize];
            while (await FrameFormat.ReadAsync(_stream, header, _closing.Token) is { } frame)
                onFrame(this, frame);
            Close("closed by the client");
        }
        catch (InvalidDataException e)
        {
            Close(e.Message);
        }
        catch (Exception e)
        {
            // Whatever ends one session must not reach the server.
            Close("connection lost: " + e.Message);
        }
        await writer;
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<byte[]>();
        try
        {
            var reader = _outbox.Reader;
            while (await reader.WaitToReadAsync(_closing.Token))
            {
                batch.Clear();
                while (batch.Count < MaxBatchFrames && reader.TryRead(out var payload)) batch.Add(payload);
                await _stream.WriteAsync(FrameFormat.Join(batch), _closing.Token);
            }
        }
        catch (Exception e)
        {
            Close("write failed: " + e.Message);
        }
    }
}

using System.Net.Sockets;
using System.Threading.Channels;
using Corvane;

namespace Halyard.DevTool.GameServer;

/// <summary>
/// One connected client, as three loops: reading takes every frame the socket has ready in one read,
/// handling (decipher, parse, answer, encipher) runs off the read loop in arrival order, and writing
/// sends everything queued in one write. A client that stops reading fills its queue and is dropped, so
/// that it never holds up the others; one that completes no message within the idle time is closed.
/// When the input ends (a half-close, a bad header, a frame cut short) the messages that came before it
/// are still answered, within the idle time, and only then is the connection closed.
/// </summary>
public sealed class GameSession
{
    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;
    private readonly Channel<byte[]> _inbox;
    private readonly Channel<Outgoing> _outbox;
    private readonly TimeSpan _idleTimeout;
    private readonly CancellationTokenSource _closing = new();
    private int _closed;
    // Set once the last answers are on their way: a broadcast that comes later finds the queue shut, which is not a full one.
    private volatile bool _finishing;
    private volatile string? _inputEnd;

    internal GameSession(int id, TcpClient tcp, GameServerOptions options)
    {
        Id = id;
        _tcp = tcp;
        _tcp.NoDelay = true;
        _stream = tcp.GetStream();
        _idleTimeout = options.IdleTimeout;
        // A full inbox holds the read loop back, and with it the client, by TCP's own flow control.
        _inbox = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(options.MaxQueuedFrames) { SingleReader = true, SingleWriter = true });
        _outbox = Channel.CreateBounded<Outgoing>(new BoundedChannelOptions(options.MaxQueuedFrames) { SingleReader = true });
        RemoteEndPoint = tcp.Client.RemoteEndPoint?.ToString() ?? "?";
    }

    public int Id { get; }
    public string RemoteEndPoint { get; }
    public bool IsClosed => Volatile.Read(ref _closed) != 0;
    /// <summary>Why the session ended, for the log.</summary>
    public string CloseReason { get; private set; } = "";

    /// <summary>Queues one payload; a full queue means the client does not read, and it is dropped.</summary>
    public void Send(byte[] payload) => Queue(new Outgoing(payload, null));

    /// <summary>Queues a text for this client alone; it is enciphered on the write loop, beside the handling of the next message.</summary>
    internal void SendText(string text) => Queue(new Outgoing(null, text));

    private void Queue(Outgoing item)
    {
        if (IsClosed) return;
        if (!_outbox.Writer.TryWrite(item) && !_finishing) Close("send queue full: the client does not read");
    }

    public void Close(string reason)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        // The end of the input says why a session ended, also when its last answers then fail to go out.
        CloseReason = _inputEnd ?? reason;
        _inbox.Writer.TryComplete();
        _outbox.Writer.TryComplete();
        _closing.Cancel();
        _tcp.Dispose();
    }

    /// <summary>Runs until the client goes; every frame goes to <paramref name="onFrame"/>, in order.</summary>
    internal async Task RunAsync(Action<GameSession, byte[]> onFrame)
    {
        var writing = WriteLoopAsync();
        var handling = HandleLoopAsync(onFrame);
        var (reason, answerable) = await ReadLoopAsync();
        if (answerable) await FinishAnswersAsync(reason, handling, writing);
        Close(reason);
        await Task.WhenAll(writing, handling);
    }

    /// <summary>
    /// Handles what is left in the inbox and sends every answer before the close, so that a client that
    /// writes its last message and half-closes (or follows it with garbage) still gets its reply.
    /// </summary>
    private async Task FinishAnswersAsync(string reason, Task handling, Task writing)
    {
        _inputEnd = reason;
        _inbox.Writer.TryComplete();
        try
        {
            await handling.WaitAsync(_idleTimeout);
            _finishing = true;
            _outbox.Writer.TryComplete();
            await writing.WaitAsync(_idleTimeout);
        }
        catch (TimeoutException)
        {
            // A client that no longer reads gets no more time than an idle one.
        }
    }

    /// <summary>
    /// Reads frames into the inbox until the client goes; returns why the session ends, and whether the
    /// connection can still carry answers to what was read.
    /// </summary>
    private async Task<(string Reason, bool Answerable)> ReadLoopAsync()
    {
        var reader = new FrameReader(FrameFormat.MaxContentLength);
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token);
        idle.CancelAfter(_idleTimeout);
        try
        {
            while (true)
            {
                var status = reader.TryTake(out var frame, out var badLength);
                if (status == FrameStatus.BadHeader) return ($"frame header of {badLength} bytes is out of range", true);
                if (status == FrameStatus.Frame)
                {
                    idle.CancelAfter(_idleTimeout);
                    await _inbox.Writer.WriteAsync(frame, _closing.Token);
                }
                else if (await reader.FillAsync(_stream, idle.Token) == 0)
                {
                    return (reader.HasPartialFrame ? "the connection ended inside a frame" : "closed by the client", true);
                }
            }
        }
        catch (OperationCanceledException) when (idle.IsCancellationRequested && !_closing.IsCancellationRequested)
        {
            return ($"idle: no whole message for {_idleTimeout.TotalSeconds:0.###} s", false);
        }
        catch (Exception e)
        {
            // Whatever ends one session must not reach the server.
            return ("connection lost: " + e.Message, false);
        }
    }

    private async Task HandleLoopAsync(Action<GameSession, byte[]> onFrame)
    {
        var reader = _inbox.Reader;
        try
        {
            while (await reader.WaitToReadAsync(_closing.Token))
                while (reader.TryRead(out var frame)) onFrame(this, frame);
        }
        catch (OperationCanceledException)
        {
            // closed
        }
        catch (Exception e)
        {
            Close("handling failed: " + e.Message);
        }
    }

    /// <summary>A payload ready to go, or a text still to encipher.</summary>
    private readonly record struct Outgoing(byte[]? Payload, string? Text);

    private async Task WriteLoopAsync()
    {
        var batch = new List<byte[]>();
        byte[]? buffer = null;
        try
        {
            var reader = _outbox.Reader;
            while (await reader.WaitToReadAsync(_closing.Token))
            {
                batch.Clear();
                while (reader.TryRead(out var item)) batch.Add(item.Payload ?? ServerReplies.Encipher(item.Text!));
                var size = FrameWriter.Pack(batch, ref buffer);
                await _stream.WriteAsync(buffer.AsMemory(0, size), _closing.Token);
            }
        }
        catch (Exception e)
        {
            Close("write failed: " + e.Message);
        }
    }
}

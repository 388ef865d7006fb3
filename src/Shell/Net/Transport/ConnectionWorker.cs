using System.Net.Sockets;

namespace Corvane;

/// <summary>
/// The two background threads of one connection: the receive thread connects, applies the socket
/// settings, starts the send thread and reads frames; the send thread writes queued messages in batches.
/// </summary>
internal sealed class ConnectionWorker
{
    private const long QueueWarningMilliseconds = 10_000;
    private readonly Connection _connection;
    private readonly string _ip;
    private readonly int _port;
    private readonly bool _noDelay;
    private readonly int _maxQueueCount;
    private readonly long _maxQueueBytes;
    private readonly Action<Connection> _connectAttemptEnded;

    public ConnectionWorker(Connection connection, string ip, int port, Common settings, Action<Connection> connectAttemptEnded)
    {
        _connection = connection;
        _ip = ip;
        _port = port;
        _noDelay = settings.NoDelay;
        _maxQueueCount = settings.MaxReceiveQueueCount;
        _maxQueueBytes = settings.MaxReceiveQueueBytes;
        _connectAttemptEnded = connectAttemptEnded;
    }

    public void StartReceiveThread() => StartBackground(ReceiveThread, "Corvane receive");

    private static void StartBackground(ThreadStart body, string name) =>
        new Thread(body) { IsBackground = true, Name = name }.Start();

    private void ReceiveThread()
    {
        var c = _connection;
        try
        {
            try
            {
                c.Connect(_ip, _port);
                _connectAttemptEnded(c);
                SetUp(c.Socket!);
                StartBackground(SendThread, "Corvane send");
            }
            catch (Exception e) when (e is SocketException || (e is OperationCanceledException or ObjectDisposedException && c.IsClosed))
            {
                Logger.Log("Client Recv: failed to connect to ip=" + _ip + " port=" + _port + " reason=" + e.Message);
                c.Inbox.Enqueue(new Message(Common.ConnectionId, EventType.Disconnected, null));
                return;
            }
            ReceiveLoop();
        }
        catch (ThreadInterruptedException)
        {
        }
        catch (Exception e)
        {
            Logger.LogError("Client Recv Exception: " + e.Message);
        }
        finally
        {
            // Closing also wakes the send thread, which then ends.
            _connectAttemptEnded(c);
            c.Close();
        }
    }

    private void SetUp(Socket socket)
    {
        socket.NoDelay = _noDelay;
        if (Client.HeartTime > 0 && Client.RequestGap > 0) KeepAlive.Apply(socket);
        if (Client.SendTimesout > 0) socket.SendTimeout = Client.SendTimesout;
        if (Client.ReceiveTimeout > 0) socket.ReceiveTimeout = Client.ReceiveTimeout;
    }

    private void ReceiveLoop()
    {
        var c = _connection;
        NetworkStream? stream = null;
        var lastWarning = Environment.TickCount64;
        try
        {
            // Made inside the try: a Disconnect right after the connect leaves a closed socket here.
            stream = new NetworkStream(c.Socket!, ownsSocket: false);
            c.Inbox.Enqueue(new Message(Common.ConnectionId, EventType.Connected, null));
            while (Common.ReadMessageBlocking(stream, c.Frames, out var content) && HasRoomFor(content))
            {
                c.Inbox.Enqueue(new Message(Common.ConnectionId, EventType.Data, content));
                if (Environment.TickCount64 - lastWarning <= QueueWarningMilliseconds) continue;
                var count = c.Inbox.Count;
                if (count > Common.messageQueueSizeWarning)
                {
                    Logger.LogWarning("ReceiveLoop: messageQueue is getting big(" + count + "), try calling GetNextMessage more often. You can call it more than once per frame!");
                    lastWarning = Environment.TickCount64;
                }
            }
        }
        catch (Exception e) when (e is not ThreadInterruptedException)
        {
            Logger.Log("ReceiveLoop: finished receive function for connectionId=" + Common.ConnectionId + " reason: " + e.Message);
        }
        finally
        {
            stream?.Dispose();
            c.Close();
            // Queued after the close, so that the client already reads as not connected when the record is seen.
            c.Inbox.Enqueue(new Message(Common.ConnectionId, EventType.Disconnected, null));
        }
    }

    /// <summary>
    /// Whether one more record stays within the inbound queue's bound. A server that floods the client, with
    /// frames valid or not, would otherwise grow it for as long as the main thread takes records more slowly
    /// than they come; past the bound the connection ends, and the records already queued are still delivered.
    /// </summary>
    private bool HasRoomFor(byte[] content)
    {
        var inbox = _connection.Inbox;
        var count = inbox.Count;
        var bytes = inbox.Bytes;
        if (count < _maxQueueCount && bytes + content.Length <= _maxQueueBytes) return true;
        Logger.LogWarning("ReceiveLoop: the inbound queue is full (" + count + " messages, " + bytes + " bytes; the bound is " + _maxQueueCount
            + " messages or " + _maxQueueBytes + " bytes): the server sends faster than the game takes its messages, closing the connection");
        return false;
    }

    private void SendThread()
    {
        var c = _connection;
        NetworkStream? stream = null;
        try
        {
            stream = new NetworkStream(c.Socket!, ownsSocket: false);
            var batch = new List<byte[]>();
            while (true)
            {
                // Reset before taking, so that a message queued during the write is seen on the next pass;
                // the open test after the reset cannot miss the wake-up of a close.
                c.SendPending.Reset();
                if (c.Outbox.TryDequeueAll(batch) && !Common.SendMessagesBlocking(stream, batch)) break;
                // Cleared, not renewed: the list keeps its room, so a wake allocates nothing.
                batch.Clear();
                if (!c.IsOpen) break;
                c.SendPending.Wait();
            }
        }
        catch (ThreadInterruptedException)
        {
        }
        catch (Exception e)
        {
            Logger.Log("SendLoop Exception: connectionId=" + Common.ConnectionId + " reason: " + e.Message);
        }
        finally
        {
            stream?.Dispose();
            c.Close();
        }
    }
}

using System.Net;
using System.Net.Sockets;

namespace Corvane;

/// <summary>
/// One connection attempt: its socket, the queues its two threads work on and its frame reader. Each Connect makes a
/// new one, so a thread of an earlier connection that is still ending never touches a later one.
/// Close may come from any thread, also before the socket exists.
/// </summary>
internal sealed class Connection
{
    private readonly object _gate = new();
    private readonly CancellationTokenSource _closing = new();
    private Socket? _socket;
    private bool _closed;

    public Connection(int maxMessageSize) => Frames = new FrameReader(maxMessageSize);

    public InboundQueue Inbox { get; } = new();
    public SafeQueue<byte[]> Outbox { get; } = new();
    /// <summary>The receive thread's reader; its byte count tells the main thread whether the server still sends.</summary>
    public FrameReader Frames { get; }
    /// <summary>
    /// Wakes the send thread. It spins a little before it sleeps: under load the next message comes within
    /// microseconds, and waking a sleeping thread costs more than that.
    /// </summary>
    public ManualResetEventSlim SendPending { get; } = new(false, spinCount: 1000);

    public Socket? Socket => Volatile.Read(ref _socket);

    /// <summary>Read without the lock: it is asked on every send, and it only ever turns true.</summary>
    public bool IsClosed => Volatile.Read(ref _closed);

    /// <summary>Whether the socket reports itself connected and nobody closed it.</summary>
    public bool IsOpen => Socket is { Connected: true } && !IsClosed;

    /// <summary>Blocking connect; a host name is resolved and its addresses are tried in turn.</summary>
    public void Connect(string host, int port)
    {
        var addresses = Dns.GetHostAddressesAsync(host, _closing.Token).GetAwaiter().GetResult();
        if (addresses.Length == 0) throw new SocketException((int)SocketError.HostNotFound);
        SocketException? failure = null;
        foreach (var address in addresses)
        {
            // The socket family follows the address, so IPv4 and IPv6 servers both work.
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            Attach(socket);
            try
            {
                socket.ConnectAsync(new IPEndPoint(address, port), _closing.Token).AsTask().GetAwaiter().GetResult();
                return;
            }
            catch (SocketException e)
            {
                failure = e;
                socket.Dispose();
            }
        }
        throw failure!;
    }

    public void Close()
    {
        lock (_gate)
        {
            if (_closed) return;
            Volatile.Write(ref _closed, true);
        }
        _closing.Cancel();
        Socket?.Dispose();
        SendPending.Set();
    }

    private void Attach(Socket socket)
    {
        lock (_gate)
        {
            if (_closed)
            {
                socket.Dispose();
                throw new OperationCanceledException("the connection was closed before it was established");
            }
            Volatile.Write(ref _socket, socket);
        }
    }
}

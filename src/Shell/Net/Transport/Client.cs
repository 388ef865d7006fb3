using System.Collections;
using Halyard.Host;
using Halyard.Host.Routines;

namespace Corvane;

/// <summary>
/// The client end of one TCP connection to the game server. The main thread only starts
/// connections, queues messages and takes inbound records; connect, read and write happen on
/// the connection's two background threads. Reachability is checked once a second on the host component.
/// </summary>
public class Client : Common
{
    public static int HeartTime;
    public static int RequestGap;
    /// <summary>Socket receive time-out in milliseconds; 0 or less: none.</summary>
    public static int ReceiveTimeout;
    /// <summary>Socket send time-out in milliseconds; 0 or less: none.</summary>
    public static int SendTimesout;
    public const int DefaultReplyTimeout = 15_000;
    /// <summary>
    /// Milliseconds that a request may go without any byte coming back before the connection counts as lost
    /// (on the host's clock); 0 or less: no check. Read by <see cref="Connect"/> for that connection.
    /// </summary>
    public static int ReplyTimeout = DefaultReplyTimeout;

    static Client() => ProcessState.Register(() =>
    {
        HeartTime = RequestGap = ReceiveTimeout = SendTimesout = 0;
        ReplyTimeout = DefaultReplyTimeout;
    });

    public Action<string>? OnConnectStateChange;

    private readonly Behaviour _owner;
    private readonly Routine _stateCheck;
    private Connection? _connection;
    // The attempt whose connect call is still blocking; cleared only by that same attempt or by Disconnect.
    private Connection? _Connecting;
    private NetConnectState _lastState = NetConnectState.None;
    private ReplyWatch? _replies;

    public Client(Behaviour host)
    {
        _owner = host;
        _stateCheck = _owner.StartRoutine(CheckNetState());
    }

    public bool Connected =>
        _connection is { Socket.Connected: true, IsClosed: false } && Reachability.Current != NetworkReachability.NotReachable;

    public bool Connecting => Volatile.Read(ref _Connecting) is not null;

    public int ReceiveQueueCount => ReceiveQueue.Count;

    /// <summary>Content bytes of the records waiting in the inbound queue.</summary>
    public long ReceiveQueueBytes => ReceiveQueue.Bytes;

    public void Connect(string ip, int port)
    {
        if (Connecting || Connected)
        {
            Logger.LogWarning("Corvane Client can not create connection because an existing connection is connecting or connected");
            return;
        }
        // A socket that only reads as not connected because the device reports no network must not linger.
        _connection?.Close();
        var connection = new Connection(MaxMessageSize);
        Volatile.Write(ref _Connecting, connection);
        _connection = connection;
        ReceiveQueue = connection.Inbox;
        _replies = null;
        if (ReplyTimeout > 0)
        {
            _replies = new ReplyWatch(ReplyTimeout / 1000.0);
            _owner.StartRoutine(WatchReplies(connection, _replies, ip, port));
        }
        new ConnectionWorker(connection, ip, port, this, EndConnectAttempt).StartReceiveThread();
    }

    /// <summary>Closes the current connection; its Disconnected record follows from the receive thread.</summary>
    public void Disconnect()
    {
        var connection = _connection;
        if (connection is null) return;
        connection.Close();
        Volatile.Write(ref _Connecting, null);
        connection.Outbox.Clear();
        _connection = null;
    }

    public bool Send(byte[] data)
    {
        var connection = _connection;
        if (!Connected || connection is null)
        {
            Logger.LogWarning("Client.Send: not connected!");
            return false;
        }
        if (data.Length == 0)
        {
            // Every receiver takes an empty frame for an attack and drops the connection.
            Logger.LogError("Client.Send: empty message refused");
            return false;
        }
        if (data.Length > MaxMessageSize)
        {
            Logger.LogError("Client.Send: message too big: " + data.Length + ". Limit: " + MaxMessageSize);
            return false;
        }
        _replies?.OnRequest(Now, connection.Frames.BytesRead);
        connection.Outbox.Enqueue(data);
        connection.SendPending.Set();
        return true;
    }

    public bool GetNextMessage(out Message message) => ReceiveQueue.TryDequeue(out message);

    /// <summary>Stops the once-a-second reachability check.</summary>
    public void StopIE() => _owner.StopRoutine(_stateCheck);

    private void EndConnectAttempt(Connection attempt) => Interlocked.CompareExchange(ref _Connecting, null, attempt);

    private double Now => _owner.Runtime.Time.RealTimeSinceStartup;

    /// <summary>
    /// Closes a connection whose server stays silent after a request; the receive thread then queues its
    /// Disconnected record, as for any other end, and the scripts' handling of a lost connection runs.
    /// </summary>
    private IEnumerator WatchReplies(Connection connection, ReplyWatch replies, string ip, int port)
    {
        while (!connection.IsClosed)
        {
            if (replies.IsOverdue(Now, connection.Frames.BytesRead))
            {
                Logger.LogWarning(FormattableString.Invariant($"Client: nothing from the server {ip}:{port} for {replies.TimeoutSeconds:0.###} s after a request; the connection counts as lost"));
                connection.Close();
                yield break;
            }
            yield return null;
        }
    }

    private IEnumerator CheckNetState()
    {
        var second = Wait.RealSeconds(1);
        yield return second;
        while (true)
        {
            var state = Reachability.ToState(Reachability.Current);
            if (state != _lastState)
            {
                _lastState = state;
                try { OnConnectStateChange?.Invoke(state.ToString()); }
                catch (Exception e) { Logger.LogError("OnConnectStateChange: " + e); }
            }
            yield return second;
        }
    }
}

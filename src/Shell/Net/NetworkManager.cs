using System.Collections;
using System.Globalization;
using Corvane;
using Halyard.Host;
using Halyard.Host.Routines;

namespace Halyard;

/// <summary>
/// The scripts' window onto the game server: carries texts both ways as payloads over one transport
/// client, pumps the inbound records on every fixed tick and raises the scripts' callbacks. The message
/// schema, login, heartbeat and reconnection belong to the scripts.
/// </summary>
public sealed class NetworkManager : Behaviour, NetWorkIAgent
{
    public const string ObjectName = "NetworkManager_Instance";
    private static readonly DateTime UtcEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private static readonly DateTime PlainEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);
    private static NetworkManager? _instance;

    static NetworkManager() => ProcessState.Register(() => Traffic = null);

    /// <summary>Every payload sent or delivered, for read-outs; nothing is deciphered for it while none listens.</summary>
    internal static event Action<NetworkTraffic>? Traffic;

    public string Ip = "";
    public int Port;
    public bool IsConnect;
    public bool CanLogin;
    public bool DeltaTimeUpdated;

    private Client? _client;
    private Routine? _pendingConnect;
    private Message _message;
    private TimeSpan _deltaTime = TimeSpan.Zero;
    private float _pausedTime;
    private float _pausedDeltaTime;

    public event Action<float>? OnUpdate;
    public event Action<bool>? OnFocus;
    public event Action? OnConnectEvent;
    public event Action? OnDisconnectEvent;
    public event Action<string>? OnReceiveEvent;
    /// <summary>
    /// An inbound message that is not a payload (it does not decipher or unpack, or lacks the "Salted__"
    /// marker), with the reason; such a message never reaches <see cref="OnReceiveEvent"/>.
    /// </summary>
    public event Action<string>? OnBadMessageEvent;
    public event Action<string>? OnConnectStateChange;

    public static NetworkManager Instance
    {
        get
        {
            if (!HostObject.IsAlive(_instance))
            {
                var holder = new SceneObject(ObjectName);
                _instance = holder.AddComponent<NetworkManager>();
                holder.MarkKeepAcrossSceneChanges();
            }
            return _instance!;
        }
    }

    /// <summary>Drops every script subscriber; the client and its connection stay.</summary>
    public static void Clear()
    {
        var manager = _instance;
        if (manager is null) return;
        DelegateUtils.ClearAllEvent(ref manager.OnUpdate);
        DelegateUtils.ClearAllEvent(ref manager.OnConnectEvent);
        DelegateUtils.ClearAllEvent(ref manager.OnDisconnectEvent);
        DelegateUtils.ClearAllEvent(ref manager.OnReceiveEvent);
        DelegateUtils.ClearAllEvent(ref manager.OnConnectStateChange);
        DelegateUtils.ClearAllEvent(ref manager.OnFocus);
        DelegateUtils.ClearAllEvent(ref manager.OnBadMessageEvent);
    }

    /// <summary>
    /// Connects once the scripts' <see cref="CanLogin"/> gate is open (it opens here; a script may close it
    /// again). A connect still waiting at the gate is replaced, so that the gate never lets two through.
    /// </summary>
    public void Connect(string ip, int port)
    {
        StopRoutine(_pendingConnect);
        _pendingConnect = StartRoutine(ConnectWhenAllowed(ip, port));
    }

    private IEnumerator ConnectWhenAllowed(string ip, int port)
    {
        CanLogin = true;
        Ip = ip;
        Port = port;
        yield return Wait.Until(() => CanLogin);
        _pendingConnect = null;
        ConnectSevrer();
    }

    /// <summary>
    /// A new client for <see cref="Ip"/>:<see cref="Port"/>. The previous one is closed: its records would
    /// never be read, and its threads and socket would live on unseen.
    /// </summary>
    public void ConnectSevrer()
    {
        if (_client is { } previous)
        {
            previous.StopIE();
            previous.Disconnect();
        }
        _client = new Client(this) { OnConnectStateChange = OnConnectStateChange };
        _client.Connect(Ip, Port);
    }

    public void ReconnectServer() => _client?.Connect(Ip, Port);

    public void DisCOnnectServer()
    {
        DeltaTimeUpdated = false;
        CanLogin = false;
        _client?.Disconnect();
    }

    public void SetNetHeart(int time, int gap)
    {
        Client.HeartTime = time;
        Client.RequestGap = gap;
    }

    public void SetReceiveTimeout(int send, int receive)
    {
        Client.SendTimesout = send;
        Client.ReceiveTimeout = receive;
    }

    /// <summary>
    /// How many milliseconds a request may go without a byte from the server before the connection counts as
    /// lost (<see cref="OnDisconnectEvent"/> follows); 0 or less turns the check off. For connections made afterwards.
    /// </summary>
    public void SetReplyTimeout(int milliseconds) => Client.ReplyTimeout = milliseconds;

    public void Send(string text)
    {
        var bytes = ChangeToMessage(text);
        if (_client?.Send(bytes) == true) Traffic?.Invoke(new NetworkTraffic(true, text, bytes.Length));
    }

    public void SendMessage(byte[] bytes)
    {
        if (_client?.Send(bytes) != true || Traffic is not { } traffic) return;
        traffic(new NetworkTraffic(true, StringZipEncryption.TryDeZipEncryp(bytes, PayloadCipherSettings.MaxTextBytes, out var text, out var error) ? text : "not a payload: " + error, bytes.Length));
    }

    public byte[] ChangeToMessage(string text) => StringZipEncryption.ZipEncryp(text);

    public string LoadMessage(byte[] bytes) => StringZipEncryption.DeZipEncryp(bytes);

    public bool ConnectStaut() => _client?.Connected ?? false;

    /// <summary>The manager if one is alive, without making one.</summary>
    internal static NetworkManager? Existing => HostObject.IsAlive(_instance) ? _instance : null;

    /// <summary>The current transport client, for diagnostics; none before the first connect.</summary>
    public Client? TransportClient => _client;

    protected override void FixedUpdate() => Pump(Runtime.Time.DeltaTime);

    /// <summary>The manager lives until the host shuts down; its socket and threads go with it rather than linger.</summary>
    protected override void OnDestroy() => _client?.Disconnect();

    /// <summary>
    /// Raises OnUpdate, then delivers every queued record in arrival order, also those that arrived just
    /// before the connection ended (a server's last word, such as why it kicked the player), and then the
    /// end itself. A message that is not a payload goes to the scripts as a bad message, never as data.
    /// </summary>
    private void Pump(float step)
    {
        OnUpdate?.Invoke(step + _pausedDeltaTime);
        _pausedDeltaTime = 0;
        var current = _client;
        if (current is null) return;
        while (current.GetNextMessage(out _message))
        {
            switch (_message.eventType)
            {
                case EventType.Data:
                    var delivered = StringZipEncryption.TryDeZipEncryp(_message.data!, PayloadCipherSettings.MaxTextBytes, out var text, out var error);
                    Traffic?.Invoke(new NetworkTraffic(false, delivered ? text : "not a payload: " + error, _message.data!.Length));
                    if (delivered)
                        OnReceiveEvent?.Invoke(text);
                    else
                        OnBadMessageEvent?.Invoke(error);
                    break;
                case EventType.Connected:
                    IsConnect = true;
                    OnConnectEvent?.Invoke();
                    break;
                case EventType.Disconnected:
                    ReportLostConnection();
                    break;
            }
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        var now = (float)Runtime.Time.RealTimeSinceStartup;
        if (focused)
        {
            _pausedDeltaTime = now - _pausedTime;
        }
        else
        {
            _pausedTime = now;
            if (_client is not null && !_client.Connected) ReportLostConnection();
        }
        OnFocus?.Invoke(focused);
    }

    /// <summary>Once per connection that the scripts saw come up.</summary>
    private void ReportLostConnection()
    {
        if (!IsConnect) return;
        IsConnect = false;
        OnDisconnectEvent?.Invoke();
    }

    public DateTime ParseTimeStamp(int seconds) => UtcEpoch.AddSeconds(seconds) + _deltaTime;

    public DateTime ParseTimeStamp(string seconds) =>
        ParseTimeStamp(int.Parse(seconds, NumberStyles.Integer, CultureInfo.InvariantCulture));

    public DateTime ParseDateTime(DateTime t) => t - _deltaTime;

    /// <summary>Local wall-clock seconds since 1970, so it differs from the UTC count by the device's offset.</summary>
    public int GetTimeStamp() => GetTimeStamp(DateTime.Now);

    public int GetTimeStamp(DateTime t)
    {
        var plain = DateTime.SpecifyKind(t, DateTimeKind.Unspecified) - _deltaTime;
        return (int)((plain - PlainEpoch).Ticks / TimeSpan.TicksPerSecond);
    }
}

/// <summary>One payload as it crossed the connection: its direction, its text (or why it is none) and its size on the wire.</summary>
internal readonly record struct NetworkTraffic(bool Outbound, string Text, int Bytes);

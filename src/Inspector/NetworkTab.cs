using System.Globalization;
using Corvane;
using Halyard.Host;

namespace Halyard.Inspector;

/// <summary>
/// The game-server connection: its state and the device's reachability, the last messages each way (deciphered
/// text, size on the wire, time) and a send box that sends the typed text as a payload when asked.
/// </summary>
public sealed class NetworkTab : IInspectorTab
{
    public const int KeptMessages = 200;

    private readonly KeyTyping _typing = new();
    private readonly Queue<string> _sent = new();
    private readonly Queue<string> _received = new();
    private string _sendResult = "";

    public NetworkTab()
    {
        Actions = [new("send", Send)];
        // Kept from the start, so the first messages are there when the inspector is first opened; a message
        // costs a line of text, a frame nothing.
        NetworkManager.Traffic += Keep;
    }

    public string Title => "Network";
    public IReadOnlyList<InspectorAction> Actions { get; }
    public string Line { get => _typing.Line; set => _typing.Line = value; }

    public void Tick(HostRuntime runtime)
    {
        if (_typing.Read(runtime.Input)) Send();
    }

    public IReadOnlyList<string> Describe(HostRuntime runtime)
    {
        var manager = NetworkManager.Existing;
        var lines = new List<string>
        {
            manager is null ? "no network manager" : $"{State(manager)}; scripts see {(manager.IsConnect ? "connected" : "not connected")}",
            $"reachability: {Reachability.Current} ({Reachability.ToState(Reachability.Current)})",
            "send> " + _typing.Line + "_" + (_sendResult.Length == 0 ? "" : "   " + _sendResult),
            $"sent ({_sent.Count}, newest first):",
        };
        lines.AddRange(_sent.Reverse());
        lines.Add($"received ({_received.Count}, newest first):");
        lines.AddRange(_received.Reverse());
        return lines;
    }

    private static string State(NetworkManager manager) => manager.TransportClient switch
    {
        null => "never connected",
        { Connected: true } => $"connected to {manager.Ip}:{manager.Port}",
        { Connecting: true } => $"connecting to {manager.Ip}:{manager.Port}",
        _ => $"disconnected from {manager.Ip}:{manager.Port}",
    };

    private void Send()
    {
        var text = _typing.Line.Trim();
        if (text.Length == 0) return;
        if (NetworkManager.Existing is not { } manager || !manager.ConnectStaut())
        {
            _sendResult = "not sent: not connected";
            return;
        }
        manager.Send(text);
        _typing.Line = "";
        _sendResult = "";
    }

    private void Keep(NetworkTraffic message)
    {
        var line = $"  {DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)}  {message.Bytes} B  {message.Text}";
        var kept = message.Outbound ? _sent : _received;
        if (kept.Count == KeptMessages) kept.Dequeue();
        kept.Enqueue(line);
    }
}

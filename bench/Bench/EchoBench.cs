using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using Corvane;
using Halyard.Host;
using Halyard.Host.Time;

namespace Halyard.Bench;

/// <summary>
/// Echo round trips with 100 messages in flight over loopback. The baseline is a plain socket client
/// against a plain echo server, both written here. Against it: the shell's transport client against that
/// same echo server, and the whole path, where the client enciphers every message, the game server (in its
/// own process) deciphers, parses and enciphers its answer, and the client deciphers that. The time per
/// operation is one round trip; round trips per second = 1 / mean.
/// </summary>
public class EchoBench
{
    private const int InFlight = 100;
    private const int RoundTrips = 20_000;

    private ManualHost _host = null!;
    private DevToolServerProcess _gameServer = null!;
    private EchoRawPeer _rawPeer = null!;
    private RawEchoClient _rawClient = null!;
    private RawEchoClient _batchedRawClient = null!;
    private Client _transportClient = null!;
    private Client _gameClient = null!;
    private byte[] _payload = null!;

    private sealed class Holder : Behaviour;

    [GlobalSetup]
    public void SetUp()
    {
        _host = new ManualHost();
        _gameServer = new DevToolServerProcess(new Regex(@":(\d+)$"), "game-server", "--port", "0");
        _rawPeer = new EchoRawPeer();
        _payload = StringZipEncryption.ZipEncryp(Message(0));
        _rawClient = new RawEchoClient(_rawPeer.Port, _payload, InFlight, batched: false);
        _batchedRawClient = new RawEchoClient(_rawPeer.Port, _payload, InFlight, batched: true);
        var holder = new SceneObject("bench").AddComponent<Holder>();
        _transportClient = Connect(holder, _rawPeer.Port);
        _gameClient = Connect(holder, int.Parse(_gameServer.Address));
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        _gameClient.Disconnect();
        _transportClient.Disconnect();
        _rawClient.Dispose();
        _batchedRawClient.Dispose();
        _rawPeer.Dispose();
        _gameServer.Dispose();
        _host.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = RoundTrips)]
    public int RawSocketEcho() => _rawClient.Run(RoundTrips);

    /// <summary>For comparison: the raw client writing all answers to one read at once, as the transport's send thread does.</summary>
    [Benchmark(OperationsPerInvoke = RoundTrips)]
    public int RawSocketEchoBatched() => _batchedRawClient.Run(RoundTrips);

    [Benchmark(OperationsPerInvoke = RoundTrips)]
    public int TransportClientEcho() => Run(_transportClient, _ => _payload, _ => { });

    [Benchmark(OperationsPerInvoke = RoundTrips)]
    public int GameServerEcho() => Run(_gameClient, i => StringZipEncryption.ZipEncryp(Message(i)), data => StringZipEncryption.DeZipEncryp(data));

    private static string Message(int i) => $"{{\"cmd\":\"echo\",\"seq\":{i},\"text\":\"守住城门\"}}";

    /// <summary>As a game would: the main thread sends, and takes what has arrived, answering each with a new message.</summary>
    private static int Run(Client client, Func<int, byte[]> payload, Action<byte[]> receive)
    {
        var sent = 0;
        var received = 0;
        for (; sent < InFlight; sent++) client.Send(payload(sent));
        var spin = new SpinWait();
        while (received < RoundTrips)
        {
            if (!client.GetNextMessage(out var message))
            {
                spin.SpinOnce(sleep1Threshold: -1);
                continue;
            }
            if (message.eventType != EventType.Data) throw new InvalidOperationException("the connection ended during the run");
            receive(message.data!);
            received++;
            if (sent < RoundTrips) client.Send(payload(sent++));
        }
        return received;
    }

    private static Client Connect(Behaviour holder, int port)
    {
        var client = new Client(holder);
        client.Connect("127.0.0.1", port);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        Message first;
        while (!client.GetNextMessage(out first))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("could not connect to port " + port);
            Thread.Sleep(1);
        }
        return first.eventType == EventType.Connected ? client : throw new InvalidOperationException("could not connect to port " + port);
    }
}

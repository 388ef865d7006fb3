using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using Corvane;
using Halyard.Host;
using Halyard.Host.Time;

namespace Halyard.Bench;

/// <summary>
/// Echo round trips with 100 messages in flight over loopback: through the real game server (the client
/// enciphers, the server deciphers, parses and re-enciphers, the client deciphers), against raw TCP echo
/// of the same frames. The time per operation is one round trip; round trips per second = 1 / mean.
/// </summary>
public class EchoBench
{
    private const int InFlight = 100;
    private const int RoundTrips = 5000;

    private ManualHost _host = null!;
    private DevToolServerProcess _gameServer = null!;
    private EchoRawPeer _rawPeer = null!;
    private Client _gameClient = null!;
    private Client _rawClient = null!;
    private byte[][] _frames = null!;

    private sealed class Holder : Behaviour;

    [GlobalSetup]
    public void SetUp()
    {
        _host = new ManualHost();
        _gameServer = new DevToolServerProcess(new Regex(@":(\d+)$"), "game-server", "--port", "0");
        _rawPeer = new EchoRawPeer();
        var holder = new SceneObject("bench").AddComponent<Holder>();
        _gameClient = Connect(holder, int.Parse(_gameServer.Address));
        _rawClient = Connect(holder, _rawPeer.Port);
        _frames = Enumerable.Range(0, InFlight).Select(i => StringZipEncryption.ZipEncryp(Message(i))).ToArray();
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        _gameClient.Disconnect();
        _rawClient.Disconnect();
        _rawPeer.Dispose();
        _gameServer.Dispose();
        _host.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = RoundTrips)]
    public int RawTcpEcho() => Run(_rawClient, i => _frames[i % InFlight], _ => { });

    [Benchmark(OperationsPerInvoke = RoundTrips)]
    public int GameServerEcho() => Run(_gameClient, i => StringZipEncryption.ZipEncryp(Message(i)), data => StringZipEncryption.DeZipEncryp(data));

    private static string Message(int i) => $"{{\"cmd\":\"echo\",\"seq\":{i},\"text\":\"守住城门\"}}";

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
                spin.SpinOnce();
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

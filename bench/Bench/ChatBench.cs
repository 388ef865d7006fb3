using System.Net.Sockets;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using Corvane;

namespace Halyard.Bench;

/// <summary>
/// 20 clients chatting through the game server in its own process on loopback, every line reaching all 20. The
/// baseline is the server's plain room relay (join a room, "say" goes to every member with the sender added); against
/// it, the sample game's chat (logged-in players, the room and length checked, the line with name and time kept in
/// the room's history and the state file, sent to every player). One operation is one message delivered to one
/// client; messages per second = 1 / mean. Each server's resident memory after its runs is printed at the end.
/// </summary>
public class ChatBench
{
    private const int Clients = 20;
    private const int LinesPerClient = 100;
    private const int InFlight = 8;
    private const int Delivered = Clients * LinesPerClient * Clients;

    private readonly string _state = Path.Combine(Path.GetTempPath(), "halyard-chat-bench-" + Guid.NewGuid().ToString("N") + ".json");
    private DevToolServerProcess _server = null!;
    private ChatClient[] _clients = null!;

    [GlobalSetup(Target = nameof(RoomRelay))]
    public void SetUpRelay()
    {
        _server = new DevToolServerProcess(new Regex(@":(\d+)$"), "game-server", "--port", "0");
        // A join is told to the room: each client hears its own, then those of the clients after it.
        _clients = Connect(i => $"{{\"cmd\":\"join\",\"room\":\"world\"}}", 1, i => Clients - 1 - i,
            (i, n) => $"{{\"cmd\":\"say\",\"room\":\"world\",\"text\":\"c{i} 第{n}句：守住北门\"}}");
    }

    [GlobalSetup(Target = nameof(SampleChat))]
    public void SetUpSample()
    {
        var settings = Path.Combine(DevToolServerProcess.RepositoryRoot(), "content", "Setting");
        _server = new DevToolServerProcess(new Regex(@":(\d+)$"), "game-server", "--port", "0", "--settings", settings, "--state", _state);
        // A login is answered with the player and the two rooms' histories, to the player alone.
        _clients = Connect(i => $"{{\"cmd\":\"login\",\"name\":\"bench{i}\"}}", 3, _ => 0,
            (i, n) => $"{{\"cmd\":\"chat\",\"room\":\"world\",\"text\":\"c{i} 第{n}句：守住北门\"}}");
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        var memory = ProcessMemory.Of(_server.ProcessId);
        Console.WriteLine($"// game server resident memory after the runs: {memory.Resident / 1048576.0:0.0} MB");
        foreach (var client in _clients) client.Dispose();
        _server.Dispose();
        File.Delete(_state);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Delivered)]
    public int RoomRelay() => Chat();

    [Benchmark(OperationsPerInvoke = Delivered)]
    public int SampleChat() => Chat();

    private int Chat()
    {
        var runs = _clients.Select(c => Task.Run(() => c.Run(LinesPerClient, Clients * LinesPerClient))).ToArray();
        Task.WaitAll(runs);
        return runs.Sum(r => r.Result);
    }

    /// <summary>Every client connected and in, one after the other, with what that brings it read.</summary>
    private ChatClient[] Connect(Func<int, string> enter, int answers, Func<int, int> told, Func<int, int, string> line)
    {
        var clients = new ChatClient[Clients];
        var port = int.Parse(_server.Address);
        for (var i = 0; i < Clients; i++)
        {
            var index = i;
            clients[i] = new ChatClient(port, "c" + i + " ", n => line(index, n));
            clients[i].Send(enter(i));
            clients[i].Receive(answers);
        }
        for (var i = 0; i < Clients; i++) clients[i].Receive(told(i));
        return clients;
    }

    /// <summary>One player on a plain socket: keeps a few of its own lines in flight and reads everything the room says.</summary>
    private sealed class ChatClient : IDisposable
    {
        private readonly TcpClient _tcp = new() { NoDelay = true };
        private readonly NetworkStream _stream;
        private readonly FrameReader _frames = new(65536);
        private readonly string _mine;
        private readonly Func<int, string> _line;

        public ChatClient(int port, string mine, Func<int, string> line)
        {
            _tcp.Connect("127.0.0.1", port);
            _stream = _tcp.GetStream();
            _mine = mine;
            _line = line;
        }

        public void Send(string text)
        {
            var payload = StringZipEncryption.ZipEncryp(text);
            _stream.Write([.. Utils.IntToBytesBigEndian(payload.Length), .. payload]);
        }

        /// <summary>Reads <paramref name="count"/> messages and gives how many were this client's own lines.</summary>
        public int Receive(int count)
        {
            var own = 0;
            for (var i = 0; i < count; i++)
            {
                FrameStatus status;
                byte[] frame;
                while ((status = _frames.TryTake(out frame, out _)) != FrameStatus.Frame)
                    if (status == FrameStatus.BadHeader || _frames.Fill(_stream) == 0) throw new InvalidOperationException("the game server ended the connection");
                var text = StringZipEncryption.DeZipEncryp(frame);
                if (text.Contains("\"error\"", StringComparison.Ordinal)) throw new InvalidOperationException("the game server refused: " + text);
                if (text.Contains(_mine, StringComparison.Ordinal)) own++;
            }
            return own;
        }

        /// <summary>Sends its lines, a few ahead of what came back, and reads until the room's every line has arrived.</summary>
        public int Run(int lines, int expected)
        {
            var sent = 0;
            for (; sent < Math.Min(InFlight, lines); sent++) Send(_line(sent));
            var received = 0;
            while (received < expected)
            {
                var own = Receive(1);
                received++;
                for (var k = 0; k < own && sent < lines; k++) Send(_line(sent++));
            }
            return received;
        }

        public void Dispose() => _tcp.Dispose();
    }
}

using System.Text.Json.Nodes;
using Halyard.DevTool.GameServer;
using Halyard.DevTool.GameServer.Sample;
using Halyard.Tools.Tests.Content;

namespace Halyard.Tools.Tests.GameServer;

/// <summary>A clock that moves only when the test says so; the server's arrivals follow it.</summary>
internal sealed class SteppedClock : TimeProvider
{
    private long _milliseconds = 1_800_000_000_000;

    public double Seconds => Interlocked.Read(ref _milliseconds) / 1000.0;

    public override DateTimeOffset GetUtcNow() => DateTimeOffset.FromUnixTimeMilliseconds(Interlocked.Read(ref _milliseconds));

    public void Advance(double seconds) => Interlocked.Add(ref _milliseconds, (long)Math.Round(seconds * 1000));
}

/// <summary>
/// The game server playing the sample's side on a free loopback port, its rules from the shipped settings, its
/// state file in a scratch folder and its clock stepped by the test; it can be stopped and started again on the
/// same port and file.
/// </summary>
internal sealed class SampleServerScope : IAsyncDisposable
{
    private readonly TempTree _folder = new("halyard-sample-server");
    private readonly List<SampleClient> _clients = [];

    public SampleServerScope()
    {
        Rules = SampleRules.Load(Path.Combine(SampleContent.SourceFolder, "Setting"));
        Server = Start(0);
    }

    public SampleRules Rules { get; }
    public SteppedClock Clock { get; } = new();
    public StringWriter Log { get; } = new();
    public string StateFile => _folder.PathOf("state/world.json");
    public SampleGameServer Server { get; private set; }
    public int Port => Server.Server.Port;

    private SampleGameServer Start(int port) => SampleGameServer.Start(
        new GameServerOptions { Port = port, Log = TextWriter.Synchronized(Log) }, Rules, new SampleStateFile(StateFile), Clock);

    /// <summary>
    /// <see cref="RestartAsync"/> for a test whose thread must stay the game's main thread: an await could carry
    /// it on elsewhere, where the scripts cannot be called.
    /// </summary>
    public void Restart() => RestartAsync().GetAwaiter().GetResult();

    /// <summary>Stops the server (its clients lose their connections) and starts a new one on the same port and state file.</summary>
    public async Task RestartAsync()
    {
        var port = Port;
        await Server.DisposeAsync().ConfigureAwait(false);
        Server = Start(port);
    }

    public SampleClient Connect()
    {
        var client = new SampleClient(Port);
        _clients.Add(client);
        return client;
    }

    /// <summary>A new connection logged in with the name, and its login answer.</summary>
    public (SampleClient Client, JsonNode Login) LogIn(string name)
    {
        var client = Connect();
        client.Send(new JsonObject { ["cmd"] = "login", ["name"] = name });
        return (client, client.Next("login"));
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var client in _clients) client.Dispose();
        await Server.DisposeAsync().ConfigureAwait(false);
        _folder.Dispose();
    }
}

/// <summary>A raw client of the sample's JSON messages: sends objects, and reads on to the next message of a kind.</summary>
internal sealed class SampleClient(int port) : IDisposable
{
    private readonly RawGameClient _raw = new(port);

    public List<JsonNode> Seen { get; } = [];

    public void Send(JsonObject message) => _raw.Send(message.ToJsonString());

    public void SendText(string text) => _raw.Send(text);

    /// <summary>The next message with that "cmd", the ones before it kept in <see cref="Seen"/>; fails after a few seconds of silence.</summary>
    public JsonNode Next(string cmd)
    {
        while (true)
        {
            var message = JsonNode.Parse(_raw.Receive())!;
            Seen.Add(message);
            if ((string?)message["cmd"] == cmd) return message;
        }
    }

    public bool IsClosedByServer() => _raw.IsClosedByServer();

    public void Dispose() => _raw.Dispose();
}

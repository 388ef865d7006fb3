namespace Halyard.DevTool.GameServer.Sample;

/// <summary>The game server with the sample game's commands and the world behind them, started and stopped together.</summary>
public sealed class SampleGameServer : IAsyncDisposable
{
    private SampleGameServer(GameServer server, SampleWorld world)
    {
        Server = server;
        World = world;
    }

    public GameServer Server { get; }
    public SampleWorld World { get; }

    /// <summary>The world first (reading its state file), then the server answering from the table with the sample's commands added.</summary>
    public static SampleGameServer Start(GameServerOptions options, SampleRules rules, SampleStateFile? state, TimeProvider? time = null)
    {
        var world = new SampleWorld(rules, state, options.Log, time);
        try
        {
            var commands = SampleCommands.Register(options.Commands ?? GameCommandTable.CreateStandard(), world);
            return new SampleGameServer(GameServer.Start(options with { Commands = commands }), world);
        }
        catch
        {
            world.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
    }

    /// <summary>No more sessions first, so that the world's last save holds everything they did.</summary>
    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        await World.DisposeAsync();
    }
}

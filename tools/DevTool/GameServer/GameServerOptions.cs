namespace Halyard.DevTool.GameServer;

public sealed class GameServerOptions
{
    public string Host { get; init; } = "127.0.0.1";
    /// <summary>0 picks a free port; <see cref="GameServer.Port"/> tells which.</summary>
    public int Port { get; init; }
    /// <summary>Frames waiting for one client; a client that lets more pile up is not reading and is dropped.</summary>
    public int MaxQueuedFrames { get; init; } = 4096;
    /// <summary>Connection events and errors, one line each; never one line per message.</summary>
    public TextWriter Log { get; init; } = TextWriter.Null;
    public GameCommandTable? Commands { get; init; }
}

namespace Halyard.DevTool.GameServer;

public sealed record GameServerOptions
{
    public static readonly TimeSpan DefaultIdleTimeout = TimeSpan.FromMinutes(5);

    public string Host { get; init; } = "127.0.0.1";
    /// <summary>0 picks a free port; <see cref="GameServer.Port"/> tells which.</summary>
    public int Port { get; init; }
    /// <summary>Frames waiting for one client; a client that lets more pile up is not reading and is dropped.</summary>
    public int MaxQueuedFrames { get; init; } = 4096;
    /// <summary>The largest text a payload may unpack to; larger ones get an error reply.</summary>
    public int MaxTextBytes { get; init; } = PayloadCipherSettings.DefaultMaxTextBytes;
    /// <summary>A session that completes no message for this long is closed, however slowly it trickles bytes.</summary>
    public TimeSpan IdleTimeout { get; init; } = DefaultIdleTimeout;
    /// <summary>Connection events and errors, one line each; never one line per message.</summary>
    public TextWriter Log { get; init; } = TextWriter.Null;
    public GameCommandTable? Commands { get; init; }
}

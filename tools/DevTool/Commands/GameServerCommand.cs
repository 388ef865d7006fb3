/*
 * Runs the game server from the command line: the options are parsed with two extra numeric ones,
 * checked, and captured by a callback that ServerCommandSupport.Serve gets for starting the
 * server. The fallback values come from the server's own settings, and the usage text prints the
 * same ones.
 */
using Halyard.DevTool.GameServer;

namespace Halyard.DevTool.Commands;

/// <summary>halyard-dev game-server: runs the game-server peer until interrupted.</summary>
public sealed class GameServerCommand : IDevCommand
{
    private const string IdleSecondsOption = "--idle-seconds";
    private const string MaxTextBytesOption = "--max-text-bytes";
    /// <summary>
    /// Cast to whole seconds, so a fractional default would be cut; both the usage text and the
    /// fallback in Run use this value.
    /// </summary>
    private static readonly int DefaultIdleSeconds = (int)GameServerOptions.DefaultIdleTimeout.TotalSeconds;

    public string[] Verb => ["game-server"];
    public string Usage => $"game-server --port P [--host 127.0.0.1] [{IdleSecondsOption} {DefaultIdleSeconds}] [{MaxTextBytesOption} {PayloadCipherSettings.DefaultMaxTextBytes}]";
    public string Summary => "run a game server: framed payloads, JSON commands echo, join, say";

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        var listen = ServerCommandSupport.ParseListenOptions(args, IdleSecondsOption, MaxTextBytesOption);
        if (listen.Plain.Count > 0) throw new UsageException("unexpected argument " + listen.Plain[0]);
        var options = new GameServerOptions
        {
            Host = listen.Host,
            Port = listen.Port,
            Log = output,
            IdleTimeout = TimeSpan.FromSeconds(listen.PositiveNumber(IdleSecondsOption, DefaultIdleSeconds)),
            MaxTextBytes = listen.PositiveNumber(MaxTextBytesOption, PayloadCipherSettings.DefaultMaxTextBytes),
        };
        return ServerCommandSupport.Serve("game-server", listen, output, error, () =>
        {
            // The namespace prefix is needed because plain GameServer names the namespace here,
            // not the class.
            var server = GameServer.GameServer.Start(options);
            return (server, $"game server listening on {server.Host}:{server.Port}");
        });
    }
}

using Halyard.DevTool.GameServer;

namespace Halyard.DevTool.Commands;

/// <summary>halyard-dev game-server: runs the game-server peer until interrupted.</summary>
public sealed class GameServerCommand : IDevCommand
{
    public string[] Verb => ["game-server"];
    public string Usage => "game-server --port P [--host 127.0.0.1]";
    public string Summary => "run a game server: framed payloads, JSON commands echo, join, say";

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        var (host, port) = Parse(args);
        try
        {
            var server = GameServer.GameServer.Start(new GameServerOptions { Host = host, Port = port, Log = output });
            output.WriteLine($"game server listening on {server.Host}:{server.Port}");
            output.Flush();
            ServerCommandSupport.WaitForInterrupt();
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            return 0;
        }
        catch (System.Net.Sockets.SocketException e)
        {
            error.WriteLine("halyard-dev game-server: " + e.Message);
            return 1;
        }
    }

    private static (string Host, int Port) Parse(string[] args)
    {
        var (host, port, plain) = ServerCommandSupport.ParseListenOptions(args);
        if (plain.Count > 0) throw new UsageException("unexpected argument " + plain[0]);
        return (host, port);
    }
}

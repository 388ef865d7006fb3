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
        var host = "127.0.0.1";
        int? port = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--port":
                    port = ServerCommandSupport.ParsePort(ServerCommandSupport.OptionValue(args, ref i));
                    break;
                case "--host":
                    host = ServerCommandSupport.ParseHost(ServerCommandSupport.OptionValue(args, ref i));
                    break;
                default:
                    throw new UsageException("unknown option " + args[i]);
            }
        }
        return (host, port ?? throw new UsageException("--port is required (0 picks a free one)"));
    }
}

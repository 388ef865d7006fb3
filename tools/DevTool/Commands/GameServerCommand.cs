using System.Globalization;
using System.Net;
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
        using var stop = new ManualResetEventSlim();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        Console.CancelKeyPress += onCancel;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
        try
        {
            var server = GameServer.GameServer.Start(new GameServerOptions { Host = host, Port = port, Log = output });
            output.WriteLine($"game server listening on {server.Host}:{server.Port}");
            output.Flush();
            stop.Wait();
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            return 0;
        }
        catch (System.Net.Sockets.SocketException e)
        {
            error.WriteLine("halyard-dev game-server: " + e.Message);
            return 1;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }

    private static (string Host, int Port) Parse(string[] args)
    {
        var host = "127.0.0.1";
        int? port = null;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : throw new UsageException(args[i] + " needs a value");
            switch (args[i++])
            {
                case "--port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 65535:
                    port = p;
                    break;
                case "--port":
                    throw new UsageException("--port needs a number from 0 to 65535");
                case "--host" when value == "localhost" || IPAddress.TryParse(value, out _):
                    host = value;
                    break;
                case "--host":
                    throw new UsageException("--host needs an IP address or localhost");
                default:
                    throw new UsageException("unknown option " + args[i - 1]);
            }
        }
        return (host, port ?? throw new UsageException("--port is required (0 picks a free one)"));
    }
}

using System.Globalization;
using Halyard.DevTool.ContentServer;

namespace Halyard.DevTool.Commands;

/// <summary>halyard-dev content serve: serves a content folder over HTTP until interrupted.</summary>
public sealed class ContentServeCommand : IDevCommand
{
    public string[] Verb => ["content", "serve"];
    public string Usage => "content serve DIR --port P [--host 127.0.0.1]";
    public string Summary => "serve a server tree over HTTP (GET, HEAD, byte ranges), one log line per request";

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        var options = Parse(args, output);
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
            var server = StaticContentServer.StartAsync(options).GetAwaiter().GetResult();
            output.WriteLine($"serving {Path.GetFullPath(options.Root)} at {server.BaseUrl}");
            output.Flush();
            stop.Wait();
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            return 0;
        }
        catch (Exception e) when (e is IOException or DirectoryNotFoundException)
        {
            error.WriteLine("halyard-dev content serve: " + e.Message);
            return 1;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }

    private static ContentServerOptions Parse(string[] args, TextWriter output)
    {
        string? root = null;
        string host = "127.0.0.1";
        int? port = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--port":
                    port = int.TryParse(Value(args, ref i), NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 65535
                        ? p : throw new UsageException("--port needs a number from 0 to 65535");
                    break;
                case "--host":
                    host = Value(args, ref i);
                    if (host != "localhost" && !System.Net.IPAddress.TryParse(host, out _))
                        throw new UsageException("--host needs an IP address or localhost");
                    break;
                default:
                    if (args[i].StartsWith('-')) throw new UsageException("unknown option " + args[i]);
                    if (root is not null) throw new UsageException("only one content folder can be served");
                    root = args[i];
                    break;
            }
        }
        if (root is null) throw new UsageException("the content folder is missing");
        if (port is null) throw new UsageException("--port is required (0 picks a free one)");
        return new ContentServerOptions { Root = root, Host = host, Port = port.Value, RequestLog = TextWriter.Synchronized(output) };
    }

    private static string Value(string[] args, ref int i) =>
        i + 1 < args.Length ? args[++i] : throw new UsageException(args[i] + " needs a value");
}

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
        try
        {
            var server = StaticContentServer.StartAsync(options).GetAwaiter().GetResult();
            output.WriteLine($"serving {Path.GetFullPath(options.Root)} at {server.BaseUrl}");
            output.Flush();
            ServerCommandSupport.WaitForInterrupt();
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            return 0;
        }
        catch (Exception e) when (e is IOException or DirectoryNotFoundException)
        {
            error.WriteLine("halyard-dev content serve: " + e.Message);
            return 1;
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
                    port = ServerCommandSupport.ParsePort(ServerCommandSupport.OptionValue(args, ref i));
                    break;
                case "--host":
                    host = ServerCommandSupport.ParseHost(ServerCommandSupport.OptionValue(args, ref i));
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
}

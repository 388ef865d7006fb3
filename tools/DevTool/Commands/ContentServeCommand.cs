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
        var (host, port, plain) = ServerCommandSupport.ParseListenOptions(args);
        return plain switch
        {
            [] => throw new UsageException("the content folder is missing"),
            [var root] => new ContentServerOptions { Root = root, Host = host, Port = port, RequestLog = TextWriter.Synchronized(output) },
            _ => throw new UsageException("only one content folder can be served"),
        };
    }
}

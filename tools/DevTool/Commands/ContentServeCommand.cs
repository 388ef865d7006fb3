/*
 * Serves one folder over HTTP: the arguments are checked and turned into server options before
 * ServerCommandSupport.Serve gets a callback that starts the server and returns it with the line
 * announcing it.
 */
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
        var listen = ServerCommandSupport.ParseListenOptions(args);
        // Exactly one plain argument is accepted; none or several is a usage error raised before a
        // server starts. The request log is wrapped so that concurrent requests cannot interleave
        // within a single write.
        var options = listen.Plain switch
        {
            [] => throw new UsageException("the content folder is missing"),
            [var root] => new ContentServerOptions { Root = root, Host = listen.Host, Port = listen.Port, RequestLog = TextWriter.Synchronized(output) },
            _ => throw new UsageException("only one content folder can be served"),
        };
        return ServerCommandSupport.Serve("content serve", listen, output, error, () =>
        {
            var server = StaticContentServer.StartAsync(options).GetAwaiter().GetResult();
            return (server, $"serving {Path.GetFullPath(options.Root)} at {server.BaseUrl}");
        });
    }
}

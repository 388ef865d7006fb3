using Halyard.DevTool.ContentServer;
using Microsoft.AspNetCore.Http;

namespace Halyard.Tests.Servers;

/// <summary>The real content server on a loopback port chosen at run time, with its request log kept for assertions.</summary>
public sealed class TestContentServer : IDisposable
{
    private readonly StringWriter _log = new();
    private readonly StaticContentServer _server;
    private int _started;

    public TestContentServer(string root, params Func<HttpContext, RequestDelegate, Task>[] steps)
    {
        _server = StaticContentServer.StartAsync(new ContentServerOptions
        {
            Root = root,
            Port = 0,
            RequestLog = _log,
            RequestSteps = [CountStarted, .. steps],
        }).GetAwaiter().GetResult();
    }

    public string BaseUrl => _server.BaseUrl;

    public string Url(string relative) => BaseUrl + relative;

    /// <summary>
    /// The request log once every request that reached the server has its line: the server writes a line
    /// after the response is sent, so a client may see the response before the line exists.
    /// </summary>
    public string[] LogLines
    {
        get
        {
            var lines = Snapshot();
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (lines.Length < Volatile.Read(ref _started) && watch.Elapsed.TotalSeconds < 5)
            {
                Thread.Sleep(1);
                lines = Snapshot();
            }
            return lines;
        }
    }

    private string[] Snapshot()
    {
        lock (_log) return _log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    private Task CountStarted(HttpContext context, RequestDelegate next)
    {
        Interlocked.Increment(ref _started);
        return next(context);
    }

    /// <summary>Lines of requests for a path, for example "GET /a.ab".</summary>
    public string[] Requests(string methodAndPath) => LogLines.Where(l => l.Contains(" " + methodAndPath + " ") || l.Contains(" " + methodAndPath + " [")).ToArray();

    public void Dispose() => _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
}

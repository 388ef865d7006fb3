using Halyard.DevTool.ContentServer;
using Microsoft.AspNetCore.Http;

namespace Halyard.Tools.Tests.ContentServer;

/// <summary>The real content server on a loopback port chosen at run time, with its request log kept for assertions.</summary>
public sealed class TestContentServer : IDisposable
{
    private readonly StringWriter _log = new();
    private readonly StaticContentServer _server;

    public TestContentServer(string root, params Func<HttpContext, RequestDelegate, Task>[] steps)
    {
        _server = StaticContentServer.StartAsync(new ContentServerOptions
        {
            Root = root,
            Port = 0,
            RequestLog = _log,
            RequestSteps = steps,
        }).GetAwaiter().GetResult();
    }

    public string BaseUrl => _server.BaseUrl;

    public string Url(string relative) => BaseUrl + relative;

    public string[] LogLines
    {
        get
        {
            lock (_log) return _log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }
    }

    /// <summary>Lines of requests for a path, for example "GET /a.ab".</summary>
    public string[] Requests(string methodAndPath) => LogLines.Where(l => l.Contains(" " + methodAndPath + " ") || l.Contains(" " + methodAndPath + " [")).ToArray();

    public void Dispose() => _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
}

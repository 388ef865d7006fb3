using Microsoft.AspNetCore.Http;

namespace Halyard.DevTool.ContentServer;

/// <summary>What a content server serves and where it listens.</summary>
public sealed class ContentServerOptions
{
    /// <summary>The folder whose files are served, by their paths relative to it.</summary>
    public required string Root { get; init; }
    /// <summary>An IP address or "localhost"; loopback by default so a dev machine does not publish its content.</summary>
    public string Host { get; init; } = "127.0.0.1";
    /// <summary>0 lets the system choose a free port; <see cref="StaticContentServer.Port"/> then tells which.</summary>
    public int Port { get; init; }
    /// <summary>Receives one line per request; null logs nothing.</summary>
    public TextWriter? RequestLog { get; init; }
    /// <summary>
    /// Steps that run before a request reaches the files, in order (for example to simulate a slow or broken
    /// server while testing a client). Each may answer the request itself or pass it on.
    /// </summary>
    public IReadOnlyList<Func<HttpContext, RequestDelegate, Task>> RequestSteps { get; init; } = [];
}

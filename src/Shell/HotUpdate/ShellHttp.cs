using System.Net;

namespace Halyard;

/// <summary>
/// The one HTTP client of the hot update and its downloaders. Its connection pool allows 512 connections
/// per server, so ranged downloads can open one connection per segment; no overall time limit is set,
/// because a large file on a slow link may take longer than any fixed limit (callers apply their own).
/// </summary>
public static class ShellHttp
{
    public const int MaxConnectionsPerServer = 512;

    public static HttpClient Client { get; } = new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = MaxConnectionsPerServer,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        // A download given up half-way closes its connection at once instead of reading the rest to reuse it.
        MaxResponseDrainSize = 0,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };
}

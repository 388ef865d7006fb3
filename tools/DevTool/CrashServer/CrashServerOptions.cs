namespace Halyard.DevTool.CrashServer;

/// <summary>Where a crash server listens, which key it takes, where its reports go and what it logs to.</summary>
public sealed class CrashServerOptions
{
    /// <summary>An IP address or "localhost"; loopback by default, as players' reports are nobody else's business.</summary>
    public string Host { get; init; } = "127.0.0.1";
    /// <summary>0 lets the system choose a free port.</summary>
    public int Port { get; init; }
    /// <summary>The key of the DSN the clients send with; a report with another key is refused.</summary>
    public required string Key { get; init; }
    public required string ReportsFolder { get; init; }
    /// <summary>One line per report, per other envelope item and per analytics event.</summary>
    public required TextWriter Log { get; init; }
    /// <summary>The largest request body taken, compressed or not.</summary>
    public long MaxBodyBytes { get; init; } = 64L * 1024 * 1024;
}

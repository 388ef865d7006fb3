using System.Text.Json.Nodes;
using Halyard.DevTool.CrashServer;
using Halyard.Tools.Tests.ContentServer;

namespace Halyard.Tools.Tests.CrashServer;

/// <summary>The real crash server on a free loopback port, its reports in a scratch folder and its log in memory.</summary>
public sealed class TestCrashServer : IDisposable
{
    public const string Key = "0123456789abcdef0123456789abcdef";
    private readonly StringWriter _log = new();
    private readonly TempTree _folder = new("halyard-crash");

    public TestCrashServer(long maxBodyBytes = 64L * 1024 * 1024, int port = 0)
    {
        Server = DevTool.CrashServer.CrashServer.StartAsync(new CrashServerOptions
        {
            Port = port, Key = Key, ReportsFolder = _folder.PathOf("reports"), Log = _log, MaxBodyBytes = maxBodyBytes,
        }).GetAwaiter().GetResult();
    }

    public DevTool.CrashServer.CrashServer Server { get; }
    public string ReportsFolder => Server.ReportsFolder;
    public string EnvelopeUrl => Server.BaseUrl + "api/1/envelope/";

    public string[] LogLines
    {
        get { lock (_log) return _log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries); }
    }

    /// <summary>The report files written so far, as the JSON they hold.</summary>
    public JsonObject[] Reports() =>
        Directory.Exists(ReportsFolder)
            ? Directory.GetFiles(ReportsFolder, "*.json").Order().Select(f => (JsonObject)JsonNode.Parse(File.ReadAllText(f))!).ToArray()
            : [];

    /// <summary>Waits, bounded, for <paramref name="count"/> report files.</summary>
    public JsonObject[] WaitForReports(int count)
    {
        Bounded.WaitUntil(() => Reports().Length >= count, $"{count} report files in {ReportsFolder}", seconds: 20);
        return Reports();
    }

    public void Dispose()
    {
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _folder.Dispose();
    }
}

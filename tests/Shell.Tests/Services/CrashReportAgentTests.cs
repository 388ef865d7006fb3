using System.Text.Json.Nodes;
using Halyard.Host.Logging;
using Halyard.Host.Platform;
using Halyard.Shell.Tests.Lua;

namespace Halyard.Shell.Tests.Services;

/// <summary>
/// The crash agent on the reporter itself, without a DSN: every report lands in the offline cache of the data
/// folder, where the test reads what a player's client would have sent (user, tags, attachments, the exception
/// and how it was caught).
/// </summary>
public sealed class CrashReportAgentTests : IDisposable
{
    private readonly HostScope _scope = new(root => new HostPlatform { IsDebugBuild = true, PersistentDataPath = Path.Combine(root, "data") });

    public void Dispose() => _scope.Dispose();

    private string CacheFolder => Path.Combine(_scope.Root, "data", CrashReportOptions.CacheFolderName);

    private List<(JsonObject Event, Dictionary<string, string> Attachments)> ReportsAfterClose()
    {
        CrashReportAgent.Close();
        return CachedReports.In(CacheFolder);
    }

    [Fact]
    public void Without_a_DSN_an_unhandled_lookup_error_is_kept_in_the_data_folder_with_the_scope()
    {
        var log = Path.Combine(_scope.Root, "game.log");
        File.WriteAllText(log, "the run so far");
        CrashReportAgent.Init(new CrashReportOptions());
        var fields = new Dictionary<string, string>
        {
            ["id"] = "player-7", ["email"] = "p7@example.invalid", ["ip"] = "192.0.2.7", ["name"] = "Ann", ["guild"] = "North",
        };
        CrashReportAgent.SetUser(fields);
        CrashReportAgent.SetTags(new Dictionary<string, string> { ["server"] = "s1", ["scripts"] = "2" });
        CrashReportAgent.AddAttachment(log);
        CrashReportAgent.AddAttachment(Path.Combine(_scope.Root, ".", "game.log"));

        CrashReportAgent.TestException();
        Assert.Empty(_scope.Lines.Messages(LogType.Exception));
        _scope.Step();

        // The caller's map keeps only what is not one of the user's own fields.
        Assert.Equal(["guild"], fields.Keys);
        Assert.Contains(_scope.Infos, l => l == $"Crash reports: kept in {CacheFolder}; none is sent (no DSN)");
        var (report, attachments) = Assert.Single(ReportsAfterClose());
        var (type, value, mechanism) = CachedReports.Thrown(report);
        Assert.Equal("System.Collections.Generic.KeyNotFoundException", type);
        Assert.Contains("'test'", value);
        Assert.False(mechanism["handled"]!.GetValue<bool>());
        Assert.Equal("halyard.host", mechanism["type"]!.GetValue<string>());
        Assert.Equal("""{"email":"p7@example.invalid","id":"player-7","ip_address":"192.0.2.7","other":{"guild":"North"},"username":"Ann"}""",
            Sorted(report["user"]!));
        Assert.Equal("s1", report["tags"]!["server"]!.GetValue<string>());
        Assert.Equal("2", report["tags"]!["scripts"]!.GetValue<string>());
        Assert.Equal(new Dictionary<string, string> { ["game.log"] = "the run so far" }, attachments);
    }

    [Fact]
    public void A_fatal_report_carries_what_is_left_after_the_tags_and_attachments_are_cleared()
    {
        var file = Path.Combine(_scope.Root, "a.txt");
        File.WriteAllText(file, "a");
        CrashReportAgent.Init(new CrashReportOptions());
        CrashReportAgent.SetUser(new Dictionary<string, string> { ["id"] = "only-id" });
        CrashReportAgent.SetTags(new Dictionary<string, string> { ["keep"] = "1", ["drop"] = "2", ["gone"] = "3" });
        CrashReportAgent.ClearTags("drop", "gone", "never-set");
        CrashReportAgent.AddAttachment(file);
        CrashReportAgent.ClearAttachments();

        CrashReportAgent.ReportFatal(new InvalidOperationException("the frame loop failed"));

        var (report, attachments) = Assert.Single(ReportsAfterClose());
        Assert.Equal("fatal", report["level"]!.GetValue<string>());
        var (type, value, mechanism) = CachedReports.Thrown(report);
        Assert.Equal(("System.InvalidOperationException", "the frame loop failed"), (type, value));
        Assert.Equal("halyard.fatal", mechanism["type"]!.GetValue<string>());
        Assert.Equal("""{"id":"only-id"}""", Sorted(report["user"]!));
        Assert.Equal("1", report["tags"]!["keep"]!.GetValue<string>());
        Assert.Null(report["tags"]!["drop"]);
        Assert.Empty(attachments);
    }

    [Fact]
    public void A_DSN_that_is_not_one_keeps_the_reports_offline_and_its_key_out_of_the_log()
    {
        CrashReportAgent.Init(new CrashReportOptions { Dsn = "https://s3cr3tkey@" });
        CrashReportAgent.ReportFatal(new InvalidOperationException("after a bad DSN"));

        Assert.Single(ReportsAfterClose());
        Assert.Contains(_scope.Errors, l => l.StartsWith("Crash reports: the DSN (not an address) is not valid", StringComparison.Ordinal));
        Assert.DoesNotContain(_scope.AllLines, l => l.Contains("s3cr3tkey"));
    }

    [Theory]
    [InlineData("https://abc123@o1.ingest.example.invalid/42", "https://***@o1.ingest.example.invalid/42")]
    [InlineData("https://public:secret@example.invalid:9000/7", "https://***@example.invalid:9000/7")]
    [InlineData("http://127.0.0.1:5000/1", "http://127.0.0.1:5000/1")]
    [InlineData("", "(none)")]
    [InlineData("nonsense", "(not an address)")]
    public void A_DSN_is_logged_with_its_key_hidden(string dsn, string masked)
    {
        Assert.Equal(masked, CrashReportDsn.Masked(dsn));
        if (dsn.Length > 0) Assert.Equal($"sending to {masked} failed", CrashReportDsn.Scrub($"sending to {dsn} failed", dsn));
    }

    private static string Sorted(JsonNode node) =>
        node is JsonObject o
            ? new JsonObject(o.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)JsonNode.Parse(Sorted(p.Value!))))).ToJsonString()
            : node.ToJsonString();
}

/// <summary>The crash agent as a script calls it.</summary>
public sealed class CrashReportAgentScriptTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void A_scripts_user_table_loses_the_users_own_fields_and_the_rest_becomes_other_data()
    {
        var left = _lua.Run("""
            local Agent = CS.Halyard.CrashReportAgent
            Agent.Init(CS.Halyard.CrashReportOptions())
            local fields = { id = "p1", name = "Ann", guild = "North", level = 12 }
            Agent.SetUser(fields)
            Agent.SetTags({ map = "world" })
            Agent.ClearTags({ "none" })
            return fields.id, fields.name, fields.guild, fields.level
            """);
        CrashReportAgent.ReportFatal(new InvalidOperationException("from the script test"));
        CrashReportAgent.Close();

        Assert.Equal([null, null, "North", 12L], left);
        var (report, _) = Assert.Single(CachedReports.In(Path.Combine(_lua.DataFolder, CrashReportOptions.CacheFolderName)));
        Assert.Equal("p1", report["user"]!["id"]!.GetValue<string>());
        Assert.Equal("Ann", report["user"]!["username"]!.GetValue<string>());
        Assert.Equal("North", report["user"]!["other"]!["guild"]!.GetValue<string>());
        Assert.Equal("12", report["user"]!["other"]!["level"]!.GetValue<string>());
        Assert.Equal("world", report["tags"]!["map"]!.GetValue<string>());
    }

    [Fact]
    public void A_release_build_leaves_the_test_calls_alone()
    {
        _lua.Run("""
            local Agent = CS.Halyard.CrashReportAgent
            Agent.Init(CS.Halyard.CrashReportOptions())
            Agent.TestException()
            Agent.TestCrash()
            """);
        _lua.Host.StepFrames(2);
        CrashReportAgent.Close();

        Assert.Contains("CrashReportAgent.TestException runs in debug builds only; nothing was done", _lua.Lines(LogType.Warning));
        Assert.Contains("CrashReportAgent.TestCrash runs in debug builds only; nothing was done", _lua.Lines(LogType.Warning));
        Assert.Empty(CachedReports.In(Path.Combine(_lua.DataFolder, CrashReportOptions.CacheFolderName)));
    }
}

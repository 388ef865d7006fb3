using System.Text.Json.Nodes;
using Halyard.Host;
using Halyard.Host.Logging;
using Halyard.Shell.Tests.Lua;

namespace Halyard.Shell.Tests.Services;

/// <summary>
/// The analytics agent with the desktop client on a real events file: the dependency check on the first tick,
/// the events as JSON lines in the order recorded, and the statuses that keep the client from starting.
/// </summary>
public sealed class AnalyticsAgentTests : IDisposable
{
    private readonly HostScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private string EventsFile => Path.Combine(_scope.Root, "data", DesktopAnalyticsClient.FileName);

    private AnalyticsAgent StartAgent(IAnalyticsClient client)
    {
        AnalyticsAgent.Client = client;
        var agent = _scope.Runtime.CreateObject("Analytics").AddComponent<AnalyticsAgent>();
        _scope.Host.StepUntil(() => agent.Status is not null, what: "the dependency check");
        return agent;
    }

    private JsonObject[] Lines() => File.ReadAllLines(EventsFile).Select(l => (JsonObject)JsonNode.Parse(l)!).ToArray();

    private static readonly System.Text.Json.JsonSerializerOptions AsWritten = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static string Params(JsonObject line) => line["params"]?.ToJsonString(AsWritten) ?? "none";

    [Fact]
    public void The_first_tick_checks_the_dependencies_and_every_event_becomes_a_line_in_the_order_recorded()
    {
        var client = new DesktopAnalyticsClient(EventsFile, serverUrl: null);
        AnalyticsAgent.Client = client;
        // Recorded before the first tick: it waits for the instance.
        AnalyticsAgent.RecordEvent("app_open", "source", "desktop");
        var agent = StartAgent(client);

        AnalyticsAgent.RecordEvent("level_up", new Dictionary<string, string> { ["zone"] = "北境", ["level"] = "3", ["after"] = "a" });
        AnalyticsAgent.RecordEvent("tutorial_done", new Dictionary<string, string>());

        Assert.Equal(AnalyticsDependencyStatus.Available, agent.Status);
        Assert.Contains("Analytics: the client's dependencies are available", _scope.Infos);
        Assert.True(client.IsOpen);
        Assert.Equal(AnalyticsLogLevel.Debug, client.LogLevel);
        var lines = Lines();
        Assert.Contains("\"zone\":\"北境\"", File.ReadAllText(EventsFile));
        Assert.Equal(["app_open", "level_up", "tutorial_done"], lines.Select(l => l["name"]!.GetValue<string>()));
        Assert.Equal(["""{"source":"desktop"}""", """{"zone":"北境","level":"3","after":"a"}""", "none"], lines.Select(Params));
        Assert.All(lines, l => Assert.True(DateTimeOffset.TryParse(l["time"]!.GetValue<string>(), out _)));
        // At debug level the client says what it records.
        Assert.Contains(_scope.Infos, l => l.StartsWith("Analytics: event {\"time\"", StringComparison.Ordinal) && l.Contains("\"name\":\"tutorial_done\""));
    }

    public static TheoryData<string, string?, AnalyticsDependencyStatus> Unavailable => new()
    {
        // A folder where the events file should be: nothing can be appended to it.
        { "folder", null, AnalyticsDependencyStatus.UnavailablePermission },
        { "file", "ftp://127.0.0.1/analytics", AnalyticsDependencyStatus.UnavailableInvalid },
        { "file", "not an address", AnalyticsDependencyStatus.UnavailableInvalid },
    };

    [Theory]
    [MemberData(nameof(Unavailable))]
    public void A_client_that_cannot_run_is_an_error_with_its_status_and_records_nothing(string eventsPath, string? server, AnalyticsDependencyStatus status)
    {
        if (eventsPath == "folder") Directory.CreateDirectory(EventsFile);
        var client = new DesktopAnalyticsClient(EventsFile, server);

        var agent = StartAgent(client);
        AnalyticsAgent.RecordEvent("lost", "k", "v");

        Assert.Equal(status, agent.Status);
        Assert.Contains(_scope.Errors, l => l.StartsWith("Analytics: could not resolve all dependencies of the analytics client: " + status, StringComparison.Ordinal));
        Assert.False(client.IsOpen);
        Assert.False(File.Exists(EventsFile));
    }

    [Fact]
    public void An_events_file_past_its_size_is_moved_aside_when_the_instance_opens()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(EventsFile)!);
        File.WriteAllBytes(EventsFile, new byte[DesktopAnalyticsClient.MaxFileBytes + 1]);
        StartAgent(new DesktopAnalyticsClient(EventsFile, null));

        AnalyticsAgent.RecordEvent("fresh", "k", "v");

        Assert.Equal(DesktopAnalyticsClient.MaxFileBytes + 1, new FileInfo(EventsFile + ".1").Length);
        Assert.Equal("fresh", Assert.Single(Lines())["name"]!.GetValue<string>());
    }

    [Fact]
    public void A_continuation_runs_on_the_main_thread_in_a_frame_after_its_task()
    {
        var gate = new TaskCompletionSource();
        int? ranOn = null;
        AnalyticsAgent.ContinueWithOnMainThread(gate.Task, _ => ranOn = Environment.CurrentManagedThreadId);

        var worker = new Thread(gate.SetResult);
        worker.Start();
        worker.Join();
        Assert.Null(ranOn);
        _scope.Host.StepUntil(() => ranOn is not null, what: "the continuation");

        Assert.Equal(_scope.Runtime.MainThreadId, ranOn);
    }
}

/// <summary>Events as a script records them.</summary>
public sealed class AnalyticsAgentScriptTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void A_script_records_events_with_one_parameter_a_table_of_them_or_none()
    {
        var file = Path.Combine(_lua.DataFolder, DesktopAnalyticsClient.FileName);
        var client = new DesktopAnalyticsClient(file, null);
        AnalyticsAgent.Client = client;
        client.OpenDefaultInstance();

        _lua.Run("""
            local Agent = CS.Halyard.AnalyticsAgent
            Agent.RecordEvent("shop_open", "tab", "gems")
            Agent.RecordEvent("battle_end", { result = "win" })
            Agent.RecordEvent("idle", {})
            """);

        var lines = File.ReadAllLines(file).Select(l => (JsonObject)JsonNode.Parse(l)!).ToArray();
        Assert.Equal(["shop_open", "battle_end", "idle"], lines.Select(l => l["name"]!.GetValue<string>()));
        Assert.Equal("gems", lines[0]["params"]!["tab"]!.GetValue<string>());
        Assert.Equal("win", lines[1]["params"]!["result"]!.GetValue<string>());
        Assert.Null(lines[2]["params"]);
        Assert.DoesNotContain(_lua.Lines(LogType.Error), _ => true);
    }
}

/*
 * Checks the crash server from two sides. Some tests go through the real client classes, which
 * send reports and events in the background, so they wait with a time limit for the result to
 * appear. Others post hand-written bodies, mostly through PostEnvelope, and compare status codes,
 * saved files and log lines at once, because the response has already arrived. The last test runs
 * the command as a separate process. The test class is created anew for each test, so the server,
 * scratch folder and HTTP client are not shared between tests.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Halyard.Host.Platform;

namespace Halyard.Tools.Tests.CrashServer;

/// <summary>
/// The crash server as the client's crash reporter and analytics meet it: a report of an unhandled exception sent
/// by the reporter itself becomes a readable file with its attachments, envelopes without the key or out of shape
/// are refused, and analytics events are logged, posted by the desktop client as the game records them.
/// </summary>
public sealed class CrashServerTests : IDisposable
{
    private readonly HostScope _scope = new(root => new HostPlatform { IsDebugBuild = true, PersistentDataPath = Path.Combine(root, "data") });
    /// <summary>
    /// The 1 MiB limit is the one that the unpacking test goes past with a 4 MiB body.
    /// </summary>
    private readonly TestCrashServer _server = new(maxBodyBytes: 1024 * 1024);
    private readonly HttpClient _http = new();

    /// <summary>
    /// The server closes last, after the HTTP client and the host scope that may still be sending
    /// to it.
    /// </summary>
    public void Dispose()
    {
        _http.Dispose();
        _scope.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void An_unhandled_exception_reported_by_the_client_becomes_a_readable_report_with_its_attachment()
    {
        var log = Path.Combine(_scope.Root, "run.log");
        // Text outside ASCII and a final newline show that the attachment arrives unchanged, byte
        // for byte.
        File.WriteAllText(log, "第一行\nsecond line\n");
        CrashReportAgent.Init(new CrashReportOptions { Dsn = _server.Server.Dsn, Release = "halyard@test" });
        // The keys take different routes: id keeps its name, name arrives as username, and vip,
        // which has no field of its own, lands under "other". The assertions below follow each
        // one.
        CrashReportAgent.SetUser(new Dictionary<string, string> { ["id"] = "p-9", ["name"] = "玩家", ["vip"] = "3" });
        CrashReportAgent.SetTags(new Dictionary<string, string> { ["scripts"] = "2" });
        CrashReportAgent.AddAttachment(log);

        CrashReportAgent.TestException();
        _scope.Step();
        var report = Assert.Single(_server.WaitForReports(1));

        // The list can hold a chain of exceptions; the last entry is the one that was thrown.
        var thrown = report["event"]!["exception"]!["values"]!.AsArray()[^1]!;
        Assert.Equal("System.Collections.Generic.KeyNotFoundException", thrown["type"]!.GetValue<string>());
        Assert.False(thrown["mechanism"]!["handled"]!.GetValue<bool>());
        Assert.Equal("p-9", report["event"]!["user"]!["id"]!.GetValue<string>());
        Assert.Equal("玩家", report["event"]!["user"]!["username"]!.GetValue<string>());
        Assert.Equal("3", report["event"]!["user"]!["other"]!["vip"]!.GetValue<string>());
        Assert.Equal("2", report["event"]!["tags"]!["scripts"]!.GetValue<string>());
        Assert.Equal("halyard@test", report["event"]!["release"]!.GetValue<string>());
        var attachment = Assert.Single(report["attachments"]!.AsArray())!;
        Assert.Equal("run.log", attachment["filename"]!.GetValue<string>());
        // saved_as is relative to the reports folder, so it has to be joined to it before reading.
        Assert.Equal("第一行\nsecond line\n", File.ReadAllText(Path.Combine(_server.ReportsFolder, attachment["saved_as"]!.GetValue<string>())));
        var eventId = report["event"]!["event_id"]!.GetValue<string>();
        Assert.Contains(_server.LogLines, l => l.Contains($"report {eventId}: error System.Collections.Generic.KeyNotFoundException: ") && l.Contains("(1 attachment) -> "));
        // The key the client sends with never reaches a file or a log line.
        Assert.DoesNotContain(TestCrashServer.Key, string.Concat(Directory.GetFiles(_server.ReportsFolder).Select(File.ReadAllText)));
        Assert.DoesNotContain(_scope.AllLines, l => l.Contains(TestCrashServer.Key));
        // The client's own log masks the key as well, but keeps host, port and project so that the
        // target can be recognised.
        Assert.Contains(_scope.Infos, l => l.StartsWith($"Crash reports: sent to http://***@127.0.0.1:{_server.Server.Port}/1;", StringComparison.Ordinal));
    }

    [Fact]
    public void A_report_the_server_could_not_take_waits_in_the_cache_and_goes_at_the_next_start()
    {
        // Nothing listens on this port yet, so the first send must fail. The number is kept
        // because the later server has to answer at the address already in the options.
        var port = FreePort();
        var options = new CrashReportOptions { Dsn = $"http://{TestCrashServer.Key}@127.0.0.1:{port}/1", FlushSeconds = 1 };
        CrashReportAgent.Init(options);
        CrashReportAgent.ReportFatal(new InvalidOperationException("while the server was away"));
        // Close gives up sending after the one-second flush limit, and the unsent report must then
        // be on disk as a single envelope.
        CrashReportAgent.Close();
        Assert.Single(Directory.GetFiles(options.CacheFolder, "*.envelope", SearchOption.AllDirectories));

        using var back = new TestCrashServer(port: port);
        // The same options mean the same cache folder, which is how the new start finds the
        // waiting report. No new exception is reported, so what arrives can only come from the
        // cache.
        CrashReportAgent.Init(options);

        var report = Assert.Single(back.WaitForReports(1));
        Assert.Equal("while the server was away", report["event"]!["exception"]!["values"]!.AsArray()[^1]!["value"]!.GetValue<string>());
        Assert.Equal("fatal", report["event"]!["level"]!.GetValue<string>());
        // The server may have the report before the client has removed its copy, so this waits
        // instead of checking once.
        Bounded.WaitUntil(() => Directory.GetFiles(options.CacheFolder, "*.envelope", SearchOption.AllDirectories).Length == 0, "the cache to empty");
    }

    /// <summary>
    /// Rows of case name, body and expected status; in the "wrong key" row the second value is the
    /// key and not a body. The malformed rows break one thing at a time. For example, "event not
    /// JSON" declares length 5 for the five bytes of hello, so the framing is right and only the
    /// content fails, while "length past the end" declares 500 for a two-byte payload.
    /// </summary>
    public static TheoryData<string, string, int> Refused => new()
    {
        { "no key", "", (int)HttpStatusCode.Unauthorized },
        { "wrong key", "ffffffffffffffffffffffffffffffff", (int)HttpStatusCode.Unauthorized },
        { "header not JSON", "{nope\n", (int)HttpStatusCode.BadRequest },
        { "length past the end", "{\"event_id\":\"e1\"}\n{\"type\":\"event\",\"length\":500}\n{}\n", (int)HttpStatusCode.BadRequest },
        { "negative length", "{\"event_id\":\"e1\"}\n{\"type\":\"event\",\"length\":-1}\n{}\n", (int)HttpStatusCode.BadRequest },
        { "event not JSON", "{\"event_id\":\"e1\"}\n{\"type\":\"event\",\"length\":5}\nhello\n", (int)HttpStatusCode.BadRequest },
        { "event not an object", "{\"event_id\":\"e1\"}\n{\"type\":\"event\"}\n[1,2]\n", (int)HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Envelopes_without_the_key_or_out_of_shape_are_refused_and_write_nothing(string what, string body, int status)
    {
        // A null key makes PostEnvelope leave the header out. The malformed rows send the right
        // key, so their refusal comes from the body.
        var key = what switch { "no key" => null, "wrong key" => body, _ => TestCrashServer.Key };
        // Names ending in "key" get a well-formed envelope, so that the key is the sole reason for
        // refusal. A new row whose name ends that way would have its own body ignored.
        var envelope = what.EndsWith("key", StringComparison.Ordinal) ? "{\"event_id\":\"e1\"}\n{\"type\":\"event\"}\n{}\n" : body;

        using var response = await PostEnvelope(envelope, key);

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Empty(_server.Reports());
        Assert.Contains(_server.LogLines, l => l.Contains("envelope refused: "));
    }

    [Fact]
    public async Task Attachment_names_stay_inside_the_report_folder_and_items_without_length_run_to_the_line_end()
    {
        // Holds a header line, then items of one header line and a payload. The event has no
        // length and ends at its newline; the attachments declare 3 bytes each. Both use the same
        // name with parent folders in it, to test the path and the name clash together.
        const string envelope = """
            {"event_id":"abc","dsn":"http://0123456789abcdef0123456789abcdef@127.0.0.1/1"}
            {"type":"event"}
            {"event_id":"abc","level":"warning","message":{"formatted":"城里着火了"}}
            {"type":"attachment","length":3,"filename":"../../escape.txt"}
            one
            {"type":"attachment","length":3,"filename":"../../escape.txt"}
            two
            {"type":"session","length":2}
            {}
            """;

        // Line ends are made plain newlines because the source may be checked out with CRLF, and a
        // carriage return after a counted payload would break the framing. The raw string has no
        // final newline, so one is added. Packing the body covers the gzip path too.
        using var response = await PostEnvelope(envelope.Replace("\r\n", "\n") + "\n", TestCrashServer.Key, gzip: true);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var report = Assert.Single(_server.Reports());
        Assert.Equal("城里着火了", report["event"]!["message"]!["formatted"]!.GetValue<string>());
        Assert.Equal("***", report["envelope"]!["dsn"]!.GetValue<string>()[7..10]);
        // The parent folders are dropped and the second file gets a number, so neither attachment
        // overwrites the other.
        Assert.Equal(["abc/escape.txt", "abc/escape-2.txt"], report["attachments"]!.AsArray().Select(a => a!["saved_as"]!.GetValue<string>()));
        Assert.Equal("two", File.ReadAllText(Path.Combine(_server.ReportsFolder, "abc", "escape-2.txt")));
        // This is where the name would lead from the folder abc: two levels up is the parent of
        // the reports folder.
        Assert.False(File.Exists(Path.Combine(_server.ReportsFolder, "..", "escape.txt")));
        Assert.Contains(_server.LogLines, l => l.Contains("report abc: warning 城里着火了 (2 attachments)"));
        // An item of a type that is not stored still leaves its type and size in the log, and does
        // not make the envelope fail.
        Assert.Contains(_server.LogLines, l => l.Contains("envelope abc: session item of 2 bytes"));
    }

    [Fact]
    public async Task Bodies_in_an_unknown_encoding_or_unpacking_past_the_limit_are_refused()
    {
        using var unknown = new ByteArrayContent("x"u8.ToArray());
        unknown.Headers.ContentEncoding.Add("zstd");
        using var unknownAnswer = await _http.PostAsync(_server.Server.AnalyticsUrl, unknown);
        // A small gzip that unpacks past the server's limit (1 MiB here).
        using var bomb = await PostEnvelope(new string(' ', 4 * 1024 * 1024), TestCrashServer.Key, gzip: true);

        Assert.Equal(HttpStatusCode.UnsupportedMediaType, unknownAnswer.StatusCode);
        // The limit applies to the unpacked size: 4,194,304 spaces pack to a small fraction of 1
        // MiB, so the sent size alone would pass.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, bomb.StatusCode);
        Assert.Empty(_server.Reports());
    }

    [Fact]
    public void Events_the_game_records_are_posted_to_the_server_and_logged_there_in_order()
    {
        var file = Path.Combine(_scope.Root, "data", DesktopAnalyticsClient.FileName);
        var client = new DesktopAnalyticsClient(file, _server.Server.AnalyticsUrl);
        // The client is static and is set before the component is created, so the component starts
        // with this one, which knows the test server's address.
        AnalyticsAgent.Client = client;
        var agent = _scope.Runtime.CreateObject("Analytics").AddComponent<AnalyticsAgent>();
        // Recording begins only once the component has a status, which it gets while the host is
        // stepped.
        _scope.Host.StepUntil(() => agent.Status is not null, what: "the dependency check");

        AnalyticsAgent.RecordEvent("level_up", new Dictionary<string, string> { ["zone"] = "北境", ["level"] = "3" });
        AnalyticsAgent.RecordEvent("tutorial_done", new Dictionary<string, string>());
        // Posting does not hold up RecordEvent, so the lines on the server have to be waited for.
        Bounded.WaitUntil(() => _server.LogLines.Count(l => l.Contains(" analytics ")) == 2, "two analytics lines on the server");

        // A log line starts with a prefix up to its first space, which is cut off before
        // comparing. An event without parameters ends after its name, with no empty braces.
        Assert.Equal(["analytics level_up {\"zone\":\"北境\",\"level\":\"3\"}", "analytics tutorial_done"],
            _server.LogLines.Where(l => l.Contains(" analytics ")).Select(l => l[(l.IndexOf(' ') + 1)..]));
        // Events are written to the local file as well as posted, one line for each.
        Assert.Equal(2, File.ReadAllLines(file).Length);
    }

    [Fact]
    public void A_server_that_is_away_costs_one_warning_and_the_file_keeps_every_event()
    {
        var file = Path.Combine(_scope.Root, "data", DesktopAnalyticsClient.FileName);
        var client = new DesktopAnalyticsClient(file, $"http://127.0.0.1:{FreePort()}/analytics");
        client.OpenDefaultInstance();

        client.LogEvent("one", []);
        // The first failure must be known before the second event is recorded; otherwise the test
        // could not tell that a later event stays quiet.
        Bounded.WaitUntil(() => _scope.Warnings.Any(), "the warning");
        client.LogEvent("two", []);
        // Disposed before the counts are taken, so that the client cannot add a warning or a line
        // after them.
        client.Dispose();

        Assert.Single(_scope.Warnings, l => l.StartsWith("Analytics: cannot post to http://127.0.0.1:", StringComparison.Ordinal));
        Assert.Equal(2, File.ReadAllLines(file).Length);
    }

    [Fact]
    public async Task Analytics_bodies_that_are_not_event_lines_are_refused()
    {
        // The first line is a valid event and the second is an array. The body is refused as a
        // whole, so the valid event must not be logged either, as the last assertion checks.
        using var bad = await _http.PostAsync(_server.Server.AnalyticsUrl, new StringContent("{\"name\":\"ok\"}\n[1]\n"));
        using var noName = await _http.PostAsync(_server.Server.AnalyticsUrl, new StringContent("{\"time\":\"now\"}\n"));

        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, noName.StatusCode);
        Assert.Contains(_server.LogLines, l => l.Contains("analytics refused: line 2 is not an event"));
        Assert.DoesNotContain(_server.LogLines, l => l.Contains(" analytics ok"));
    }

    [Fact]
    public void The_command_prints_the_dsn_masked_and_writes_it_whole_to_a_file_only_its_owner_reads()
    {
        // Runs the built tool as its own process, since the banner and the file's permissions
        // belong to the command and not to the server class. Port 0 lets the system choose, so the
        // real port has to be read from the banner.
        var dsnFile = Path.Combine(_scope.Root, "dsn.txt");
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "halyard-dev.dll"), "crash-server", "--port", "0",
            "--reports", Path.Combine(_scope.Root, "reports"), "--dsn-file", dsnFile])
        { RedirectStandardOutput = true, UseShellExecute = false };
        // The key is passed through the environment, so it does not appear among the arguments,
        // and the test knows what to expect in the file.
        start.Environment[DevTool.Commands.CrashServerCommand.KeyVariable] = TestCrashServer.Key;
        using var process = Process.Start(start)!;
        try
        {
            // Blocks until the server has printed its first line. The DSN file is read without
            // further waiting, so the command has to write it before the banner.
            var banner = process.StandardOutput.ReadLine()!;

            // Split at spaces, the words are crash, server, listening, on and the address, so
            // index 4 is the address once its semicolon is trimmed.
            var port = new Uri(banner.Split(' ')[4].TrimEnd(';')).Port;
            Assert.Equal($"crash server listening on http://127.0.0.1:{port}/; DSN http://***@127.0.0.1:{port}/1; analytics http://127.0.0.1:{port}/analytics; " +
                         $"reports go to {Path.Combine(_scope.Root, "reports")}", banner);
            Assert.Equal($"http://{TestCrashServer.Key}@127.0.0.1:{port}/1", File.ReadAllText(dsnFile).Trim());
            // Unix file modes cannot be read on Windows, so this part is left out there.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(dsnFile));
        }
        finally
        {
            // The server does not end by itself. Killing it in the finally block covers failed
            // assertions too, and waiting for the exit frees its files before the scratch folder
            // is disposed.
            process.Kill();
            process.WaitForExit();
        }
    }

    /// <summary>
    /// Posts an envelope as UTF-8 bytes, packed if asked, with the key in the authentication
    /// header. The caller disposes the response.
    /// </summary>
    private async Task<HttpResponseMessage> PostEnvelope(string envelope, string? key, bool gzip = false)
    {
        var bytes = Encoding.UTF8.GetBytes(envelope);
        if (gzip)
        {
            using var packed = new MemoryStream();
            // The inner using closes the gzip stream before the bytes are taken, because its last
            // block and trailer are written on closing. ToArray still works on the memory stream
            // that this closes.
            using (var zip = new GZipStream(packed, CompressionLevel.Fastest)) zip.Write(bytes);
            bytes = packed.ToArray();
        }
        var request = new HttpRequestMessage(HttpMethod.Post, _server.EnvelopeUrl) { Content = new ByteArrayContent(bytes) };
        if (gzip) request.Content.Headers.ContentEncoding.Add("gzip");
        if (key is not null) request.Headers.Add("X-Sentry-Auth", $"Sentry sentry_version=7, sentry_client=test/1, sentry_key={key}");
        return await _http.SendAsync(request);
    }

    /// <summary>
    /// Binds to port 0 so that the system picks a free port, reads the number and releases it.
    /// Callers use it as an address where nothing answers, or to start a server there later.
    /// </summary>
    private static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}

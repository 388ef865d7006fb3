/*
 * Downloads files from a local server through RkDownloader and checks the outcome, the files left
 * on disk and the logged errors. The constructor puts f.bin, 50,000 random bytes, in the served
 * tree, notes its MD5 and starts a shell whose data folder lies in a second tree. Most tests go
 * through Create, step the shell until an outcome appears and then look at the target and at the
 * temporary file beside it, named with .download. Two go below that: one calls OnSuccess directly,
 * the other runs the web request transfer as a routine of the game.
 */
namespace Halyard.Shell.Tests.HotUpdate;

public sealed class RkDownloaderTests : IDisposable
{
    private readonly TempTree _served = new("served");
    private readonly TempTree _local = new("local");
    private readonly ShellHost _shell;
    private readonly byte[] _data = TempTree.RandomBytes(50_000);
    private readonly string _md5;

    public RkDownloaderTests()
    {
        _md5 = FileDigest.Md5(_served.Write("f.bin", _data));
        _shell = new ShellHost(_local.PathOf("package"), _local.PathOf("data"));
    }

    public void Dispose()
    {
        _shell.Dispose();
        _served.Dispose();
        _local.Dispose();
    }

    private sealed record Outcome(bool Success, string? Error);

    /// <summary>
    /// Starts a download and returns a function that reads its outcome, null for as long as the
    /// finish callback has not run. The callback counts its own calls, so a second report fails the
    /// assertion inside it.
    /// </summary>
    private Func<Outcome?> Create(string url, string path, string md5, List<float>? progress = null)
    {
        Outcome? outcome = null;
        var calls = 0;
        RkDownloader.Create(url, path, md5, (_, p) => progress?.Add(p), (_, ok, error) =>
        {
            calls++;
            Assert.Equal(1, calls);
            outcome = new Outcome(ok, error);
        });
        return () => outcome;
    }

    [Fact]
    public void A_verified_download_is_moved_into_place()
    {
        using var server = new TestContentServer(_served.Root);
        var target = _local.PathOf("data/x/f.bin");
        var progress = new List<float>();
        var outcome = Create(server.Url("f.bin"), target, _md5, progress);
        // With a step of 0 the game clock stands still while the real transfer goes on, so no
        // delay or timeout measured on that clock can decide the result.
        _shell.Host.StepUntil(() => outcome() is not null, dt: 0);

        Assert.Equal(new Outcome(true, null), outcome());
        Assert.Equal(_data, File.ReadAllBytes(target));
        // The temporary file was moved, not copied, so it must be gone.
        Assert.False(File.Exists(target + ".download"));
        Assert.Equal(1f, progress[^1]);
    }

    [Fact]
    public void A_target_that_already_has_the_digest_succeeds_after_a_tenth_of_a_second_without_a_request()
    {
        using var server = new TestContentServer(_served.Root);
        var target = _local.Write("data/f.bin", _data);
        var outcome = Create(server.Url("f.bin"), target, _md5);
        // The clock is taken to 0.05 s, before the tenth of a second is up, and then to 0.12 s,
        // just past it. The success is thus shown to be delayed and not reported from within
        // Create.
        _shell.Host.StepSeconds(0.05);
        Assert.Null(outcome());
        _shell.Host.StepSeconds(0.07);

        Assert.Equal(new Outcome(true, null), outcome());
        // The digest of the file on disk was enough; the server saw nothing.
        Assert.Empty(server.LogLines);
    }

    [Fact]
    public void A_wrong_expected_digest_fails_with_minus_two_after_the_whole_transfer()
    {
        using var server = new TestContentServer(_served.Root);
        var target = _local.PathOf("data/f.bin");
        // The served bytes are intact and only the expected digest is wrong, so the failure has to
        // come from the check after the transfer.
        var outcome = Create(server.Url("f.bin"), target, new string('0', 32));
        _shell.Host.StepUntil(() => outcome() is not null, dt: 0);

        Assert.Equal(new Outcome(false, "download fail, -2"), outcome());
        Assert.False(File.Exists(target));
        // The rejected bytes stay in the temporary file, complete, and never reach the target.
        Assert.Equal(_data, File.ReadAllBytes(target + ".download"));
        Assert.Contains(_shell.Errors, e => e.StartsWith(RkDownloader.TAG + "downloaded finished but md5 not match:" + target + ".download!"));
    }

    [Fact]
    public void A_target_that_cannot_be_replaced_fails_with_minus_three()
    {
        using var server = new TestContentServer(_served.Root);
        var target = _local.PathOf("data/f.bin");
        // A folder standing at the target path makes the final move fail although the transfer and
        // the digest are good.
        Directory.CreateDirectory(target);
        var outcome = Create(server.Url("f.bin"), target, _md5);
        _shell.Host.StepUntil(() => outcome() is not null, dt: 0);

        Assert.Equal(new Outcome(false, "download fail, -3"), outcome());
        Assert.Contains(_shell.Errors, e => e.StartsWith(RkDownloader.TAG + "downloaded finished but move file fail:"));
    }

    [Fact]
    public void A_success_report_without_the_temporary_file_fails_with_minus_one()
    {
        Outcome? outcome = null;
        var downloader = new RkDownloader("http://127.0.0.1:9/f.bin", _local.PathOf("data/f.bin"), _md5, (_, _) => { },
            (_, ok, error) => outcome = new Outcome(ok, error));

        // Reports success for a transfer that was never started. No temporary file exists, so the
        // check for it fails and the outcome is set before this call returns.
        downloader.OnSuccess();

        Assert.Equal(new Outcome(false, "download fail, -1"), outcome);
    }

    [Fact]
    public void A_server_error_is_reported_with_the_transfer_failure_text()
    {
        using var server = new TestContentServer(_served.Root, ServerFaults.Status("f.bin", 404));
        var outcome = Create(server.Url("f.bin"), _local.PathOf("data/f.bin"), _md5);
        _shell.Host.StepUntil(() => outcome() is not null, dt: 0);

        var result = outcome()!;
        Assert.False(result.Success);
        // Errors from the transfer keep their own text, here with the HTTP status, unlike the
        // numbered failures found after a transfer.
        Assert.Contains("404", result.Error);
        Assert.Contains(_shell.Errors, e => e.StartsWith(RkDownloader.TAG + "File download error: "));
    }

    [Fact]
    public void An_interrupted_transfer_resumes_from_its_segment_file()
    {
        using var server = new TestContentServer(_served.Root);
        var target = _local.PathOf("data/f.bin");
        // The first 12,345 bytes lie in the segment file, as if an earlier transfer had stopped
        // there. The one request must then ask for bytes 12345 to 49999, the remaining 37,655 of
        // 50,000, and the joined file must still match the digest.
        _local.Write("data/f.bin.download0.temp", _data[..12_345]);
        var outcome = Create(server.Url("f.bin"), target, _md5);
        _shell.Host.StepUntil(() => outcome() is not null, dt: 0);

        Assert.Equal(new Outcome(true, null), outcome());
        Assert.Equal(_data, File.ReadAllBytes(target));
        Assert.Contains("[bytes=12345-49999]", Assert.Single(server.Requests("GET /f.bin")));
    }

    [Fact]
    public void The_web_request_transfer_writes_the_file_and_gives_up_after_fifteen_seconds_without_progress()
    {
        using var server = new TestContentServer(_served.Root, ServerFaults.Stall("stalled.bin"));
        _served.Write("stalled.bin", _data);
        var outcomes = new List<string>();
        var temp = _local.PathOf("data/f.bin.download");
        Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
        // The transfer class is used without RkDownloader around it: Start gives a routine that
        // the game has to run, and the file is written straight to the path passed in, with no
        // digest check or move.
        var ok = new RkDownloaderImplWebRequest(server.Url("f.bin"), temp, _ => { }, e => outcomes.Add("error " + e), () => outcomes.Add("ok"));
        _shell.Game.StartRoutine(ok.Start());
        _shell.Host.StepUntil(() => outcomes.Count > 0, dt: 0.01f);
        Assert.Equal(["ok"], outcomes);
        Assert.Equal(_data, File.ReadAllBytes(temp));

        // The ok of the first transfer has to go, or the check for silence below would fail.
        outcomes.Clear();
        var stalled = new RkDownloaderImplWebRequest(server.Url("stalled.bin"), _local.PathOf("data/s.download"), _ => { }, e => outcomes.Add("error " + e), () => outcomes.Add("ok"));
        _shell.Game.StartRoutine(stalled.Start());
        // Steps of 0.1 s bring the clock to 14.9 s with no report, and 0.2 s more bring it to 15.1
        // s, just over the limit.
        _shell.Host.StepSeconds(14.9, 0.1f);
        Assert.Empty(outcomes);
        _shell.Host.StepSeconds(0.2, 0.1f);
        Assert.Equal(["error download timeout"], outcomes);
    }
}

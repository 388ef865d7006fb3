/*
 * Runs `VHttpDownloader` against a local `TestContentServer` and checks what it leaves on disk,
 * what it reports and which errors it logs. Each test starts a server over `_served`, often with a
 * fault built in, begins a download into `_local` and steps the shell's host until the downloader
 * finishes. Bytes arrive in real time while the time limit follows the stepped clock, so a test
 * chooses how much of each may pass. The recurring rule is that the save path changes only after a
 * complete, matching download; until then the bytes sit beside it in a `.download` file.
 */
namespace Halyard.Shell.Tests.HotUpdate;

public sealed class VHttpDownloaderTests : IDisposable
{
    private readonly TempTree _served = new("served");
    private readonly TempTree _local = new("local");
    private readonly ShellHost _shell;
    /// <summary>
    /// The served body. Tests compare whole files with it, and their byte counts (20,000 partial,
    /// 44,000 remaining) are parts of its 64,000.
    /// </summary>
    private readonly byte[] _data = TempTree.RandomBytes(64_000);

    public VHttpDownloaderTests()
    {
        _served.Write("a.ab", _data);
        // Both of the shell's folders lie inside `_local`, so a test touches no installed content
        // and cleanup removes everything.
        _shell = new ShellHost(_local.PathOf("package"), _local.PathOf("data"));
    }

    /// <summary>
    /// The shell goes first, since it was built on paths inside `_local`, which is deleted last.
    /// </summary>
    public void Dispose()
    {
        _shell.Dispose();
        _served.Dispose();
        _local.Dispose();
    }

    /// <summary>
    /// The fixed 5 is the time limit in seconds. The stall tests step just short of it and then
    /// past it, and the expected error texts contain `5s`, so changing it here means changing them
    /// too.
    /// </summary>
    private VHttpDownloader Load(string url, string save, bool resume = false, bool cache = false, int expireDays = 1) =>
        VHttpDownloader.Load(url, save, resume, cache, expireDays, 5, false);

    [Fact]
    public void A_download_lands_at_the_save_path_whole_and_leaves_no_temporary_file()
    {
        using var server = new TestContentServer(_served.Root);
        var save = _local.PathOf("out/a.ab");
        var downloader = Load(server.Url("a.ab"), save);
        // With `dt: 0` the frames add no game time, so a slow machine cannot trip the time limit
        // while the real transfer runs.
        _shell.Host.StepUntil(() => downloader.IsFinished, dt: 0);

        Assert.False(downloader.IsError);
        Assert.Equal(_data, File.ReadAllBytes(save));
        Assert.Equal(_data, downloader.GetDatas());
        Assert.False(File.Exists(save + ".download"));
        Assert.Equal(64_000, downloader.TotalSize);
        // Hashed while it arrived: the caller verifies without reading the file again.
        Assert.Equal(FileDigest.Md5(save), downloader.Md5);
        Assert.Equal(64_000, downloader.ReceivedBytes);
    }

    [Fact]
    public void A_full_disk_fails_the_download_instead_of_hanging_and_leaves_no_temporary_file()
    {
        // The body is 2,097,152 bytes, more than the small disk is meant to hold, so writing has
        // to fail part-way through.
        _served.Write("big.ab", TempTree.RandomBytes(2 * 1024 * 1024, 3));
        using var disk = new SmallTmpfs(_local.PathOf("disk"), 1);
        using var server = new TestContentServer(_served.Root);
        var save = Path.Combine(disk.Folder, "big.ab");
        var downloader = Load(server.Url("big.ab"), save);
        // The wall-clock bound turns a downloader that never reports the failed write into a
        // failing test instead of an endless one.
        _shell.Host.StepUntil(() => downloader.IsFinished, dt: 0, wallSeconds: 10);

        Assert.True(downloader.IsError);
        Assert.Contains(_shell.Errors, e => e.StartsWith("Download WWW Error: " + server.Url("big.ab")));
        // The whole folder must be empty, which rules out both a partial file at the save path and
        // a leftover `.download` file.
        Assert.Empty(Directory.GetFiles(disk.Folder));
    }

    [Fact]
    public void A_body_that_does_not_match_the_servers_Content_MD5_fails_and_keeps_the_previous_file()
    {
        using var server = new TestContentServer(_served.Root, (c, next) =>
        {
            // The header is set as the response starts, because the inner handler writes the body
            // and headers can no longer change once sending has begun.
            c.Response.OnStarting(() =>
            {
                // Sixteen bytes are the length of an MD5 digest, so the value is well formed and
                // the download fails on the mismatch, not on parsing.
                c.Response.Headers["Content-MD5"] = Convert.ToBase64String(new byte[16]);
                return Task.CompletedTask;
            });
            return next(c);
        });
        // A one-byte file stands at the save path beforehand; finding it unchanged afterwards
        // shows that the failed body never replaced it.
        var save = _local.Write("a.ab", [4]);
        var downloader = Load(server.Url("a.ab"), save);
        _shell.Host.StepUntil(() => downloader.IsFinished, dt: 0);

        Assert.True(downloader.IsError);
        Assert.Equal([4], File.ReadAllBytes(save));
        Assert.False(File.Exists(save + ".download"));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void An_error_status_fails_and_keeps_the_previous_file(int status)
    {
        using var server = new TestContentServer(_served.Root, ServerFaults.Status("a.ab", status));
        var save = _local.Write("a.ab", [1, 2, 3]);
        var downloader = Load(server.Url("a.ab"), save);
        _shell.Host.StepUntil(() => downloader.IsFinished, dt: 0);

        Assert.True(downloader.IsError);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(save));
        Assert.False(File.Exists(save + ".download"));
        Assert.Contains(_shell.Errors, e => e.StartsWith("Download WWW Error: " + server.Url("a.ab")));
        // After an error there is no content to hand out: `GetDatas` throws rather than returning
        // the old file's bytes or an empty array.
        Assert.Throws<InvalidOperationException>(() => downloader.GetDatas());
    }

    [Fact]
    public void A_truncated_body_fails_without_touching_the_good_file()
    {
        // The server stops after 30,000 of the 64,000 bytes. The shorter body must count as an
        // error, not as a small but finished file.
        using var server = new TestContentServer(_served.Root, ServerFaults.Truncate("a.ab", _served.Root, 30_000));
        var save = _local.Write("a.ab", [9]);
        var downloader = Load(server.Url("a.ab"), save);
        _shell.Host.StepUntil(() => downloader.IsFinished, dt: 0);

        Assert.True(downloader.IsError);
        Assert.Equal([9], File.ReadAllBytes(save));
        Assert.False(File.Exists(save + ".download"));
    }

    /// <summary>The time limit counts from the last byte received: a server silent from the start, or from half-way.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(10_000)]
    public void A_server_that_stops_sending_fails_after_the_time_limit_and_the_worker_removes_its_file(int bytesBeforeStall)
    {
        using var server = new TestContentServer(_served.Root,
            bytesBeforeStall == 0 ? ServerFaults.Stall("a.ab") : ServerFaults.StallAfter("a.ab", _served.Root, bytesBeforeStall));
        var save = _local.PathOf("a.ab");
        var downloader = Load(server.Url("a.ab"), save);
        // In the half-way case the first bytes must have arrived before the clock is stepped;
        // otherwise the limit would be measured from the start, as in the other case.
        if (bytesBeforeStall > 0) _shell.Host.StepUntil(() => downloader.Progress > 0, dt: 0);
        // 4.9 s stays under the limit of 5 and the next 0.2 s brings the total to 5.1, so the
        // failure is pinned to the limit itself.
        _shell.Host.StepSeconds(4.9);
        Assert.False(downloader.IsFinished);
        _shell.Host.StepSeconds(0.2);

        Assert.True(downloader.IsError);
        Assert.Contains(_shell.Errors, e => e.StartsWith("[VHttpDownloader]下载线程超时5s!"));
        // The error shows on the stepped side before the worker has necessarily let go of its
        // file, so the removal is waited for and not asserted at once.
        _shell.Host.StepUntil(() => !File.Exists(save + ".download"), dt: 0);
        Assert.False(File.Exists(save));
    }

    [Fact]
    public void A_body_that_trickles_in_below_the_minimum_rate_fails_and_the_worker_removes_its_file()
    {
        // A byte every 10 ms keeps the transfer alive far past the time limit, at about 100 bytes a second.
        using var server = new TestContentServer(_served.Root, ServerFaults.Trickle("a.ab", _served.Root, TimeSpan.FromMilliseconds(10)));
        var save = _local.PathOf("a.ab");
        var downloader = Load(server.Url("a.ab"), save);
        // The first byte is awaited without game time, so that connecting does not count towards
        // either limit.
        _shell.Host.StepUntil(() => downloader.Progress > 0, dt: 0);
        // At about 100 bytes a second the 64,000 bytes would need over ten minutes, so the rate
        // check has to end the transfer. Small steps keep the stepped clock from passing 5 s
        // between two bytes, which would raise the silence error instead.
        _shell.Host.StepUntil(() => downloader.IsFinished, dt: 0.005f, wallSeconds: 30);

        Assert.True(downloader.IsError);
        Assert.Contains(_shell.Errors, e => e.StartsWith("[VHttpDownloader]下载速度过低:5s内"));
        // Tells the two limits apart: each byte restarts the silence limit, so that one must not
        // be what ended the transfer.
        Assert.DoesNotContain(_shell.Errors, e => e.StartsWith("[VHttpDownloader]下载线程超时"));
        _shell.Host.StepUntil(() => !File.Exists(save + ".download"), dt: 0);
        Assert.False(File.Exists(save));
    }

    [Fact]
    public void Resume_asks_for_the_remaining_bytes_and_counts_from_the_partial_length()
    {
        using var server = new TestContentServer(_served.Root);
        var save = _local.PathOf("a.ab");
        // The partial file holds the true first 20,000 bytes, so the finished file equals `_data`
        // only if the rest is appended at the right place.
        _local.Write("a.ab.download", _data[..20_000]);
        var downloader = Load(server.Url("a.ab"), save, resume: true);
        _shell.Host.StepUntil(() => downloader.IsFinished, dt: 0);

        Assert.False(downloader.IsError);
        Assert.Equal(_data, File.ReadAllBytes(save));
        Assert.Contains("[bytes=20000-]", Assert.Single(server.Requests("GET /a.ab")));
        // `TotalSize` covers what this request transfers: 64,000 - 20,000 = 44,000.
        Assert.Equal(44_000, downloader.TotalSize);
    }

    [Fact]
    public void Resume_against_a_server_without_ranges_starts_over()
    {
        using var server = new TestContentServer(_served.Root, ServerFaults.IgnoreRanges());
        var save = _local.PathOf("a.ab");
        // The leftover is unrelated to the served content. If the full body were appended to it,
        // the result would be 84,000 bytes and the comparison would fail.
        _local.Write("a.ab.download", TempTree.RandomBytes(20_000, seed: 5));
        var downloader = Load(server.Url("a.ab"), save, resume: true);
        _shell.Host.StepUntil(() => downloader.IsFinished, dt: 0);

        Assert.Equal(_data, File.ReadAllBytes(save));
    }

    [Fact]
    public void A_fresh_cached_file_finishes_at_once_and_an_expired_one_is_fetched_again()
    {
        using var server = new TestContentServer(_served.Root);
        // The content differs from the served file on purpose: a cached file is accepted by its
        // age, without comparing it or sending a request.
        var save = _local.Write("a.ab", [7]);
        var cached = Load(server.Url("a.ab"), save, cache: true);
        Assert.True(cached.IsFinished);
        Assert.False(cached.IsError);
        Assert.Empty(server.Requests("GET /a.ab"));

        // Two days old against the default `expireDays` of 1, so the same call now has to fetch.
        File.SetLastWriteTime(save, DateTime.Now.AddDays(-2));
        var expired = Load(server.Url("a.ab"), save, cache: true);
        _shell.Host.StepUntil(() => expired.IsFinished, dt: 0);
        Assert.Equal(_data, File.ReadAllBytes(save));
    }

    [Fact]
    public void Disposing_an_unfinished_download_makes_it_an_error_and_disposing_a_finished_one_does_nothing()
    {
        // The stall after 10,000 bytes guarantees that the download is still unfinished when it is
        // disposed.
        using var server = new TestContentServer(_served.Root, ServerFaults.StallAfter("a.ab", _served.Root, 10_000));
        var save = _local.PathOf("a.ab");
        var downloader = Load(server.Url("a.ab"), save);
        _shell.Host.StepUntil(() => downloader.Progress > 0, dt: 0);
        downloader.Dispose();

        Assert.True(downloader.IsError);
        Assert.Contains(_shell.Errors, e => e.StartsWith("[HttpDownloader]Not finish but Dispose: " + server.Url("a.ab")));
        _shell.Host.StepUntil(() => !File.Exists(save + ".download"), dt: 0);
        Assert.False(File.Exists(save));

        // The first `Dispose` has already logged its error and finished the download; an unchanged
        // count shows that the second adds nothing.
        var errors = _shell.Errors.Count();
        downloader.Dispose();
        Assert.Equal(errors, _shell.Errors.Count());
    }
}

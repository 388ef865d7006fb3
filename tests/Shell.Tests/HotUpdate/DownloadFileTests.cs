/*
 * Exercises DownloadFile against a local content server: one temporary folder is served, the other
 * takes the target and the segment files. Start hooks the callbacks to an Outcome, and each test
 * then steps the manual host until a result or an error has arrived, so an assertion on the
 * outcome only means something after that stepping. The server's request log shows which byte
 * ranges were asked for, and the files left in the local folder show what a later attempt could
 * resume from.
 */
using Halyard.Host.Time;

namespace Halyard.Shell.Tests.HotUpdate;

/// <summary>
/// xUnit builds a new instance for each test case, so no case sees another's segment files,
/// requests or host.
/// </summary>
public sealed class DownloadFileTests : IDisposable
{
    private readonly TempTree _server = new("served");
    private readonly TempTree _local = new("local");
    private readonly ManualHost _host = new();
    /// <summary>
    /// The length divides by none of 2, 3, 4 and 5, the segment counts used below, so every split
    /// of it has segments of unequal length.
    /// </summary>
    private readonly byte[] _data = TempTree.RandomBytes(100_003);

    public DownloadFileTests() => _server.Write("f.ab", _data);

    /// <summary>
    /// The host goes first, and the folders its downloads read and write only after it.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
        _local.Dispose();
    }

    /// <summary>
    /// Collects what the callbacks deliver. Errors and progress are lists so that a test can catch
    /// a report that comes twice or too late.
    /// </summary>
    private sealed class Outcome
    {
        public byte[]? Bytes;
        public readonly List<Exception> Errors = new();
        public readonly List<(long Received, long Total)> Progress = new();
        /// <summary>
        /// Success and failure both end a download. Close brings neither, so this stays false after
        /// it.
        /// </summary>
        public bool Ended => Bytes is not null || Errors.Count > 0;
    }

    /// <summary>
    /// Every segment file left is closed (nothing holds it open, so nothing still buffered can land in it later)
    /// and holds bytes to resume from: an empty one is not left behind.
    /// </summary>
    private void AssertSegmentFilesReleased(bool someLeft)
    {
        var files = Directory.GetFiles(_local.Root, "f.ab*.temp");
        Assert.Equal(someLeft, files.Length > 0);
        foreach (var file in files)
        {
            Assert.NotEqual(0, new FileInfo(file).Length);
            // Refusing all sharing makes the open throw while a conflicting handle exists, so
            // getting through the loop is the assertion.
            using var exclusive = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        }
    }

    /// <summary>
    /// OnError is subscribed before the download starts, so an early failure is not missed. The
    /// download is returned as well for tests that look at its state afterwards.
    /// </summary>
    private (DownloadFile Download, Outcome Outcome) Start(TestContentServer server, int threads, string target)
    {
        var outcome = new Outcome();
        var download = new DownloadFile(server.Url("f.ab"));
        download.OnError += outcome.Errors.Add;
        download.DownloadToFile(threads, target, (r, t) => outcome.Progress.Add((r, t)), b => outcome.Bytes = b);
        return (download, outcome);
    }

    /// <summary>
    /// The expected array is a flat list of first and last byte, both inclusive. Ten bytes in three
    /// parts give 0-2, 3-5 and 6-9, the cuts being i * size / count rounded down. A part without
    /// bytes ends one below its start, as 0 to -1 does for an empty file or for the first of three
    /// parts of two bytes.
    /// </summary>
    [Theory]
    [InlineData(0, 1, new long[] { 0, -1 })]
    [InlineData(2, 3, new long[] { 0, -1, 0, 0, 1, 1 })]
    [InlineData(10, 3, new long[] { 0, 2, 3, 5, 6, 9 })]
    [InlineData(100_003, 1, new long[] { 0, 100_002 })]
    public void Ranges_are_contiguous_and_cover_the_file(long size, int count, long[] expected) =>
        Assert.Equal(expected, DownloadFile.SplitFileSize(size, count));

    /// <summary>
    /// One HEAD gives the size, then a single GET asks for all of it; the range end is inclusive,
    /// so 100003 bytes end at 100002.
    /// </summary>
    [Fact]
    public void One_segment_asks_for_the_whole_range_and_the_target_gets_the_servers_bytes()
    {
        using var server = new TestContentServer(_server.Root);
        var target = _local.PathOf("sub/f.ab");
        var (_, outcome) = Start(server, 1, target);
        _host.StepUntil(() => outcome.Ended, dt: 0);

        Assert.Empty(outcome.Errors);
        Assert.Equal(_data, outcome.Bytes);
        Assert.Equal(_data, File.ReadAllBytes(target));
        Assert.Single(server.Requests("HEAD /f.ab"));
        Assert.Contains("[bytes=0-100002]", Assert.Single(server.Requests("GET /f.ab")));
        Assert.Equal((100_003L, 100_003L), outcome.Progress[^1]);
        Assert.Empty(Directory.GetFiles(_local.PathOf("sub"), "*.temp"));
    }

    /// <summary>
    /// Each segment file is set to a different state, and the requests show what was made of it:
    /// 25000 + 1000 resumes at 26000, and 50001 + 25000 leaves only byte 75001.
    /// </summary>
    [Fact]
    public void Segments_resume_from_their_temporary_files_and_complete_ones_are_not_requested()
    {
        // Four segments of 100003 bytes: 0-24999, 25000-50000, 50001-75001, 75002-100002.
        var target = _local.PathOf("f.ab");
        _local.Write("f.ab0.temp", [.. _data[..25000], 0]);  // longer than its range: starts over
        _local.Write("f.ab1.temp", _data[25000..26000]);     // 1000 bytes done
        _local.Write("f.ab2.temp", _data[50001..75001]);     // one byte left
        _local.Write("f.ab3.temp", _data[75002..]);          // complete
        using var server = new TestContentServer(_server.Root);
        var (_, outcome) = Start(server, 4, target);
        _host.StepUntil(() => outcome.Ended, dt: 0);

        Assert.Empty(outcome.Errors);
        Assert.Equal(_data, File.ReadAllBytes(target));
        // Segments may reach the server in any order, so the ranges are cut out of the log lines
        // and sorted before comparing.
        var ranges = server.Requests("GET /f.ab").Select(l => l[(l.IndexOf('[') + 1)..l.IndexOf(']')]).Order().ToArray();
        Assert.Equal(["bytes=0-24999", "bytes=26000-50000", "bytes=75001-75001"], ranges);
        // The bytes kept from the three usable files count as received from the first report on;
        // the overlong file adds nothing.
        Assert.True(outcome.Progress.All(p => p.Received > 1000 + 25000 + 25001));
    }

    /// <summary>
    /// Three segment files cannot belong to a split in two. Their random content would show up in
    /// the target if segment 0 or 1 were resumed from them.
    /// </summary>
    [Fact]
    public void Temporary_files_of_a_different_split_are_dropped_and_other_downloads_keep_theirs()
    {
        var target = _local.PathOf("f.ab");
        _local.Write("f.ab0.temp", TempTree.RandomBytes(500, seed: 7));
        _local.Write("f.ab1.temp", TempTree.RandomBytes(500, seed: 8));
        _local.Write("f.ab2.temp", TempTree.RandomBytes(500, seed: 9));
        // This name also starts with f.ab and ends in .temp, so a clean-up by a plain wildcard
        // would delete it.
        var neighbour = _local.Write("f.abx.ab0.temp", [1, 2, 3]);
        using var server = new TestContentServer(_server.Root);
        var (_, outcome) = Start(server, 2, target);
        _host.StepUntil(() => outcome.Ended, dt: 0);

        Assert.Equal(_data, File.ReadAllBytes(target));
        Assert.True(File.Exists(neighbour));
    }

    [Fact]
    public void A_server_that_ignores_ranges_fails_the_size_check_once_and_leaves_the_segments_clean()
    {
        var target = _local.PathOf("f.ab");
        using var server = new TestContentServer(_server.Root, ServerFaults.IgnoreRanges());
        var (download, outcome) = Start(server, 3, target);
        _host.StepUntil(() => outcome.Ended, dt: 0);
        // Three segments get the same wrong answer; the extra time would let a second or third
        // error show.
        _host.PumpFor(0.3);

        var error = Assert.Single(outcome.Errors);
        Assert.Equal("文件大小校验不通过", error.Message);
        Assert.Null(outcome.Bytes);
        Assert.False(download.IsDownloading);
        Assert.False(File.Exists(target));
        // The whole file instead of a range: nothing of it is kept, and the emptied segment files go.
        AssertSegmentFilesReleased(someLeft: false);
    }

    /// <summary>
    /// The 404 already meets the HEAD that asks for the size, and without a size there are no
    /// ranges to request.
    /// </summary>
    [Fact]
    public void A_failed_size_query_is_reported_and_starts_no_segment()
    {
        using var server = new TestContentServer(_server.Root, ServerFaults.Status("f.ab", 404));
        var (_, outcome) = Start(server, 2, _local.PathOf("f.ab"));
        _host.StepUntil(() => outcome.Ended, dt: 0);
        _host.PumpFor(0.2);

        Assert.Single(outcome.Errors);
        Assert.Empty(server.Requests("GET /f.ab"));
    }

    [Fact]
    public void Close_during_a_download_stops_every_segment_without_further_callbacks()
    {
        using var server = new TestContentServer(_server.Root, ServerFaults.StallAfter("f.ab", _server.Root, 9000));
        var outcome = new Outcome();
        var download = new DownloadFile(server.Url("f.ab"));
        download.OnError += outcome.Errors.Add;
        download.DownloadToFile(2, _local.PathOf("f.ab"), (r, t) => outcome.Progress.Add((r, t)), b => outcome.Bytes = b);
        // Two reports prove that bytes have arrived before the download is closed in mid-transfer.
        _host.StepUntil(() => outcome.Progress.Count >= 2, dt: 0);
        download.Close();
        // One step lets reports already under way come in before they are counted; after it the
        // count must not move.
        _host.Step(0f);
        var seen = outcome.Progress.Count;
        _host.PumpFor(0.3);

        Assert.False(outcome.Ended);
        Assert.Equal(seen, outcome.Progress.Count);
        Assert.False(File.Exists(_local.PathOf("f.ab")));
        AssertSegmentFilesReleased(someLeft: true);
    }

    /// <summary>
    /// Five segments can finish in any order, so comparing with the source catches a join by
    /// arrival instead of by position.
    /// </summary>
    [Fact]
    public void Memory_downloads_join_the_segments_in_order()
    {
        using var server = new TestContentServer(_server.Root);
        var outcome = new Outcome();
        var download = new DownloadFile(server.Url("f.ab"));
        download.OnError += outcome.Errors.Add;
        download.DownloadToMemory(5, (r, t) => outcome.Progress.Add((r, t)), b => outcome.Bytes = b);
        _host.StepUntil(() => outcome.Ended, dt: 0);

        Assert.Empty(outcome.Errors);
        Assert.Equal(_data, outcome.Bytes);
        Assert.Equal(5, server.Requests("GET /f.ab").Length);
    }
}

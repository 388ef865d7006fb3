/*
 * Checks two helpers of an update directly: `NewLocalFiles`, which gathers the text of the next
 * version file and file list, and `DownloadProgress`, which turns byte counts into texts and a
 * share. The first test feeds parsed lines in and reads both texts back. The progress tests step
 * `_scope` before they report, because speed and time left depend on game time.
 */
namespace Halyard.Shell.Tests.HotUpdate;

/// <summary>The phases of an update that need no server: the new local files as files pass, and the progress texts.</summary>
public sealed class UpdatePhaseTests : IDisposable
{
    private readonly HostScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private static FileList Line(string text) => FileListText.ParseToFileList(text)!;

    [Fact]
    public void A_passed_archive_is_named_once_in_the_version_file_and_a_changed_bundle_is_listed_only_once_it_passes()
    {
        var files = new NewLocalFiles();
        files.KeepVersionLine(Line("build,2,0"));
        files.KeepListedLine(Line("same.ab,aa,1"));
        var changed = Line("Bundles/Linux/changed.ab,bb,2");
        // Filed under the full path but listed under the short name: when
        // `Bundles/Linux/changed.ab` passes, the line written is `changed.ab,bb,2`.
        files.ListWhenVerified(changed.path, Line("changed.ab,bb,2"));

        Assert.Equal("same.ab,aa,1\n", files.FilelistText);
        var archive = Line("lua.zip,cc,3");
        files.RecordVerified(archive);
        files.RecordVerified(archive);
        // No line was announced for this path, so its pass must add nothing to either text.
        files.RecordVerified(Line("Bundles/Linux/other.ab,dd,4"));
        files.RecordVerified(changed);
        files.RecordVerified(changed);

        Assert.Equal("build,2,0\nlua.zip,cc,3\n", files.VersionText);
        Assert.Equal("same.ab,aa,1\nchanged.ab,bb,2\n", files.FilelistText);
    }

    [Fact]
    public void Sizes_and_share_follow_every_frame_while_speed_and_time_left_move_once_per_second_of_game_time()
    {
        var progress = new DownloadProgress();
        var shown = new List<(string Size, string Speed, string Left, float Share)>();
        void Report(float itemBytes) => progress.Report(itemBytes, 10_240, (size, speed, left, share) => shown.Add((size, speed, left, share)));

        _scope.Step();
        Report(1024);
        _scope.Step();
        Report(2048);
        _scope.Step(61);
        progress.Passed(4096);
        Report(0);

        // The second report leaves speed and time alone. The third comes over a second later: 4096
        // - 1024 = 3072 bytes give speed 3, and the 6144 bytes left take 2 s.
        Assert.Equal([("1KB/10KB", "1", "9 s", 0.1f), ("2KB/10KB", "1", "9 s", 0.2f), ("4KB/10KB", "3", "2 s", 0.4f)], shown);
    }

    [Fact]
    public void Without_a_total_the_share_is_zero_and_without_bytes_no_time_is_left()
    {
        var progress = new DownloadProgress();
        var shown = new List<(string Size, string Speed, string Left, float Share)>();

        _scope.Step();
        progress.Report(0, 0, (size, speed, left, share) => shown.Add((size, speed, left, share)));

        // A total of 0 must not reach the division for the share, nor a speed of 0 the one for the
        // time left.
        Assert.Equal([("0B/0B", "0", "0 s", 0f)], shown);
    }
}

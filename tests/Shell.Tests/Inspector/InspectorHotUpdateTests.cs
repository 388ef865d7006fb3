/*
 * Runs the game's update against a local content server and compares the Hot update tab with the
 * step records the manager keeps. The tests publish versions 1 and 2, start the game on version 1
 * and then open the tab, since the driver attaches to the running shell's host. A check is begun
 * with Check or CheckWithoutConfirming, and StepUntil runs frames until it reaches the wanted
 * state. The page text is renewed only a few times a second, so WaitForRefresh comes before it is
 * read. Exact values come from the LastPass and LastUpdate records, while times on the page are
 * matched by pattern.
 */
using System.Text.RegularExpressions;
using Halyard.Shell.Tests.HotUpdate;
using Vantor;

namespace Halyard.Shell.Tests.Inspector;

/// <summary>The inspector's Hot update tab against the real content server, through a whole update and its faults.</summary>
public sealed class InspectorHotUpdateTests : HotUpdateScenario
{
    /// <summary>
    /// Call this after Start, because it takes the host from Shell. The click has run its frames
    /// when it returns, so the page already belongs to this tab.
    /// </summary>
    private InspectorDriver OpenTab()
    {
        var inspector = new InspectorDriver(Shell.Host);
        inspector.Open();
        inspector.ClickTab("Hot update");
        return inspector;
    }

    /// <summary>
    /// With AutoConfirm off the check halts at its confirmation step and leaves the continuation in
    /// view.Confirm, so the plan can be read before anything is downloaded.
    /// </summary>
    private LoadingView CheckWithoutConfirming(TestContentServer server)
    {
        AppConfig.resUrl = server.BaseUrl;
        var view = new LoadingView { AutoConfirm = false };
        view.StartCheck(Shell.Manager);
        return view;
    }

    /// <summary>
    /// Reads lazily and stops at the first line whose path is the name. Lines that parse to null
    /// are passed over, and a name that is not in the file makes First throw.
    /// </summary>
    private static FileList VersionLine(string versionFile, string name) =>
        File.ReadLines(versionFile).Select(FileListText.ParseToFileList).First(l => l?.path == name)!;

    /// <summary>
    /// Builds a file's text as the page prints it: the first eight characters of its md5, a space
    /// and the formatted size.
    /// </summary>
    private static string Shown(FileList line) => line.md5[..8] + " " + VTool.FormatFileSize(line.size);

    /// <summary>
    /// The newlines at both ends make the pattern cover a whole line. Name and size are escaped,
    /// but the outcome goes in as a pattern, so a caller may pass one.
    /// </summary>
    private static string StepLine(string name, long bytes, string outcome) =>
        $@"\n  \+\d+\.\d\d s  \d+ ms  {Regex.Escape(VTool.FormatFileSize(bytes))}  {Regex.Escape(name)}: {outcome}\n";

    [Fact]
    public void An_update_shows_both_version_files_the_staging_folder_and_every_step_with_its_time_and_bytes()
    {
        World.Publish(1, V1);
        World.Publish(2, V2);
        using var server = new TestContentServer(World.Server);
        Start(1);
        RkUpdateHelper.ClearExpiredAppData();
        var inspector = OpenTab();
        Assert.Equal("no check is running or has run", inspector.Page);

        var view = CheckWithoutConfirming(server);
        StepUntil(() => view.Confirm is not null);
        inspector.WaitForRefresh();
        var waiting = inspector.Page;
        // Kept in a variable because a later check gets its own pass; the end of the test compares
        // this object with LastUpdate.
        var planned = Shell.Manager.LastPass;
        Assert.Matches($@"^last check \d+\.\d\d s ago: 4 files, {Regex.Escape(view.SizeText!)}\n", waiting);
        Assert.Contains($"\n  server: {server.Url(World.VersionName)}\n", waiting);
        Assert.Matches($@"\n  local: \S*{Regex.Escape(World.PackageOf(1))}/{Regex.Escape(World.VersionName)}\n", waiting);
        // No update has been installed yet, so the local version file is still the one in the
        // package of version 1.
        var packageVersion = Path.Combine(World.PackageOf(1), World.VersionName);
        var serverVersion = World.ServerFile(World.VersionName);
        Assert.Contains("\n    build  1 → 2\n", waiting);
        Assert.Contains($"\n    lua.zip  {Shown(VersionLine(packageVersion, "lua.zip"))} → {Shown(VersionLine(serverVersion, "lua.zip"))}\n", waiting);
        Assert.Contains($"\nstaging folder: {World.StagingFolder(2)} (not there)\n", waiting);
        // A step that has not ended shows "running" in place of its milliseconds, and the waiting
        // confirmation is the last line of the page.
        Assert.Matches(@"\n  \+\d+\.\d\d s  running  confirmation$", waiting);
        // These seven steps come before any download, which is why steps[6] is the confirmation
        // further down.
        Assert.Equal(["server version file", "local version file", "installed files", "server file list", "comparison", "plan", "confirmation"],
            planned.Steps.Select(s => s.Name));

        view.Confirm!();
        StepUntil(() => Shell.Game.Resets == 1);
        var steps = planned.Steps.ToList();
        // An unfinished step has negative Seconds, so this proves that each step was closed.
        Assert.All(steps, s => Assert.True(s.Seconds >= 0, s.Name + " has not ended"));
        Assert.Equal(steps.Select(s => s.StartedAt).Order(), steps.Select(s => s.StartedAt));
        Assert.Equal("confirmed", steps[6].Outcome);
        var fetched = new[] { World.BundlesRelative + "ui/main.ab", World.BundlesRelative + "ui/bag.ab", "lua.zip", "setting.zip" };
        var downloads = steps.Where(s => s.Name.StartsWith("download ")).ToList();
        // Both sides are sorted, because the order of the downloads is not part of what is tested.
        Assert.Equal(fetched.Order(), downloads.Select(s => s.Name["download ".Length..]).Order());
        Assert.All(downloads, s => Assert.Equal(("verified", new FileInfo(World.ServerFile(s.Name["download ".Length..])).Length), (s.Outcome, s.Bytes)));
        // Each archive is unpacked after it arrived, while the next downloads run.
        foreach (var archive in new[] { "lua.zip", "setting.zip" })
        {
            // FindIndex gives -1 for a missing step. A missing unpack step then fails the
            // comparison, before steps[unpack] could be indexed with -1.
            var unpack = steps.FindIndex(s => s.Name == "unpack " + archive);
            Assert.True(unpack > steps.FindIndex(s => s.Name == "download " + archive));
            Assert.Equal("unpacked", steps[unpack].Outcome);
        }
        var total = downloads.Sum(s => s.Bytes);
        Assert.Equal(planned.PlannedBytes, total);
        // The last two steps each carry the sum of all downloaded bytes, not a share of it.
        Assert.Equal([("verification", "passed", total), ("switch", "installed", total)], steps[^2..].Select(s => (s.Name, s.Outcome, s.Bytes)));

        inspector.WaitForRefresh();
        var done = inspector.Page;
        Assert.Matches(StepLine("download lua.zip", downloads.Single(s => s.Name == "download lua.zip").Bytes, "verified"), done);
        // The switch is the page's last line and has no newline after it. One is appended so that
        // StepLine's closing newline can match, and the "$" shows that nothing follows.
        Assert.Matches(StepLine("switch", total, "installed") + "?$", done + "\n");
        Assert.Contains($"\nstaging folder: {World.StagingFolder(2)} (not there)\n", done);

        // The next check finds nothing: both files agree, and the update's steps stay on the page below the check's.
        var again = Check(Shell, server);
        StepUntil(() => Shell.Manager.DownloadFinish);
        inspector.WaitForRefresh();
        var after = inspector.Page;
        Assert.Matches(@"^last check \d+\.\d\d s ago: nothing to fetch; the game goes on\n", after);
        Assert.Contains($"\n    build  2  (same)\n    revision  r2  (same)\n", after);
        Assert.DoesNotContain("→", after);
        // The second check had nothing to fetch, so it did not replace the record of the last
        // update.
        Assert.Same(planned, Shell.Manager.LastUpdate);
        Assert.Matches(@"\nsteps of the last update \(\d+\.\d\d s ago, 4 files, [^)]+\):\n", after);
        Assert.Matches(StepLine("download lua.zip", downloads.Single(s => s.Name == "download lua.zip").Bytes, "verified"), after);
        Assert.Equal(["had False", "close", "join"], again.Events);
    }

    /// <summary>
    /// The first three faults end the check before any download and give code 1001. The last lets
    /// the check pass and breaks one of the four downloads, so the other three are still verified
    /// and the code is 1000.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        // fault, the message code, the step line, another line the page shows
        { "portal", "1001", "server version file: not a version file", "the server's text is no version file (" },
        { "version 500", "1001", "server version file: failed", "staging folder: not known before the server's version file is read" },
        { "file list 404", "1001", "server file list: failed", "    build  1 → 2" },
        { "bundle 404", "1000", "download Bundles/Linux/ui/bag.ab: failed", "  3 files verified, " },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_check_or_download_shows_the_step_that_failed(string fault, string code, string step, string line)
    {
        World.Publish(1, V1);
        World.Publish(2, V2);
        // The fault's name selects the server's behaviour. A name without an arm of its own falls
        // to the last one, which answers 404 for ui/bag.ab.
        using var server = new TestContentServer(World.Server, fault switch
        {
            "portal" => ServerFaults.Body(World.VersionName, "<html>sign in to the hotel wifi</html>"u8.ToArray()),
            "version 500" => ServerFaults.Status(World.VersionName, 500),
            "file list 404" => ServerFaults.Status("filelist.txt", 404),
            _ => ServerFaults.Status("ui/bag.ab", 404),
        });
        Start(1);
        var inspector = OpenTab();
        var view = Check(Shell, server);
        StepUntil(() => view.Pops.Count > 0);
        inspector.WaitForRefresh();

        Assert.Equal(code, view.Pops[0].Code);
        // The size is optional in the pattern, and the line may end the page or be followed by
        // others, depending on where the fault struck.
        Assert.Matches($@"\n  \+\d+\.\d\d s  \d+ ms  ([\d.]+K?B  )?{Regex.Escape(step)}(\n|$)", inspector.Page);
        Assert.Contains(line, inspector.Page);
    }

    [Fact]
    public void A_download_stopped_by_a_newer_check_shows_as_running_then_as_stopped()
    {
        World.Publish(1, V1);
        World.Publish(2, V2);
        // The server holds its reply for ui/main.ab part-way until this task completes, which
        // keeps the download running for as long as the test needs.
        var release = new TaskCompletionSource();
        using var server = new TestContentServer(World.Server, ServerFaults.HoldAfter("/ui/main.ab", World.Server, 8000, release.Task));
        Start(1);
        var inspector = OpenTab();
        Check(Shell, server);
        // Taken before ReConnect, which starts a newer check with a pass of its own.
        var first = Shell.Manager.LastPass;
        var main = "download " + World.BundlesRelative + "ui/main.ab";
        // The ".download" file in the staging folder shows that the transfer has begun.
        StepUntil(() => File.Exists(World.StagingFile(2, World.BundlesRelative + "ui/main.ab.download")));
        inspector.WaitForRefresh();
        Assert.Matches($@"\n  \+\d+\.\d\d s  running  ([\d.]+K?B  )?{Regex.Escape(main)}$", inspector.Page);

        Shell.Manager.ReConnect();
        // Released only after ReConnect, so the held download cannot finish before it is stopped.
        // No frame is stepped before the assertions, so the step must already be marked as stopped
        // when ReConnect returns.
        release.SetResult();
        Assert.Equal("stopped", first.Steps.Single(s => s.Name == main).Outcome);
        Assert.True(first.Stopped);
        Assert.Same(first, Shell.Manager.LastUpdate);
        // Asks the tab for its lines directly. Waiting for a refresh would step frames and let the
        // newer check go on.
        var page = string.Join("\n", inspector.Overlay.SelectedTab.Describe(Shell.Host.Runtime));
        Assert.Matches(@"\nsteps of the last update \(\d+\.\d\d s ago, 4 files, [\d.]+KB, stopped part-way\):\n", page);
        Assert.Matches($@"  ([\d.]+K?B  )?{Regex.Escape(main)}: stopped", page);
    }
}

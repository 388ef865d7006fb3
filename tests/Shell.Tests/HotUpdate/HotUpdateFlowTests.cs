/*
 * Runs hot-update checks against a local test server and asserts on what the view was told, what
 * the server was asked and what lies in the hot-update folder. Each test publishes builds into
 * World, opens a TestContentServer over World.Server and begins a check through StartAndCheck, or
 * through Start and Check. The client then moves on only as the test steps its host, so results
 * are asserted after StepUntil or a pump. Shell is the client started last, because starting
 * another kills the one before it.
 */
using Vantor;

namespace Halyard.Shell.Tests.HotUpdate;

public sealed class HotUpdateFlowTests : HotUpdateScenario
{
    [Fact]
    public void Nothing_to_update_opens_the_join_view_without_fetching_the_file_list()
    {
        World.Publish(1, V1);
        using var server = new TestContentServer(World.Server);
        var view = StartAndCheck(server, 1);
        StepUntil(() => Shell.Manager.DownloadFinish);

        Assert.Equal(["had False", "close", "join"], view.Events);
        // The list is compared whole and in order, so a skipped, repeated or extra step fails the
        // test.
        Assert.Equal([2, 3, 4, 5, 6, 7], view.CheckSteps);
        Assert.Single(server.Requests("GET /" + World.VersionName));
        // The version file alone settles that build 1 is current, so it is requested once and the
        // file list not at all.
        Assert.Empty(server.Requests("GET /" + World.BundlesRelative + "filelist.txt"));
        Assert.Equal(0, Shell.Game.Resets);
        Assert.False(Directory.Exists(World.HotFolder));
        // The packaged version file and file list, asked for as the check began, are let go with it.
        Assert.All(ABManager.GetTypeDict(typeof(VWWWLoader)).Values, l => Assert.Equal(0, l.RefCount));
    }

    [Fact]
    public void A_full_update_installs_every_changed_file_resets_and_the_next_check_finds_nothing()
    {
        World.Publish(1, V1);
        World.Publish(2, V2);
        using var server = new TestContentServer(World.Server);
        var view = StartAndCheck(server, 1);
        // A check that installs something ends in a game reset, not in DownloadFinish, which is
        // still false afterwards.
        StepUntil(() => Shell.Game.Resets == 1);

        // The confirmed size is 31,000 bytes for the changed ui/main.ab plus 5,000 for the added
        // ui/bag.ab, plus the full length of both archives. A change to one script or setting
        // costs its whole archive.
        Assert.Equal(["had True", "confirm " + VTool.FormatFileSize(31_000 + 5_000 + new FileInfo(World.ServerFile("lua.zip")).Length + new FileInfo(World.ServerFile("setting.zip")).Length), "unzip", "close"], view.Events);
        Assert.Equal(V2.Bundles["ui/main.ab"], File.ReadAllBytes(World.HotFile(World.BundlesRelative + "ui/main.ab")));
        Assert.Equal(V2.Bundles["ui/bag.ab"], File.ReadAllBytes(World.HotFile(World.BundlesRelative + "ui/bag.ab")));
        // V2 leaves ui/shop.ab as V1 had it, so the packaged copy still serves and none is put in
        // the hot-update folder.
        Assert.False(File.Exists(World.HotFile(World.BundlesRelative + "ui/shop.ab")));
        Assert.Equal("print('v2')", File.ReadAllText(World.HotFile("Lua/Init.lua")));
        Assert.Equal("{\"v\":2}", File.ReadAllText(World.HotFile("Setting/items.json")));
        World.AssertClientMatchesServer(World.PackageOf(1));
        // The local list names every bundle, the downloaded ones too, so it describes the hot-update folder.
        var listName = World.BundlesRelative + "filelist.txt";
        // Both lists are sorted first, because only their lines have to agree, not the order they
        // are written in.
        Assert.Equal(File.ReadAllLines(World.ServerFile(listName)).Order(), File.ReadAllLines(World.HotFile(listName)).Order());
        // A successful update confirms each file at info level: nothing of it is an error.
        Assert.Contains(Shell.Infos, l => l == "【DownloadManager】 lua.zip Check Pass!!!!!");
        Assert.Empty(Shell.Errors);
        Assert.All(view.Progress, p => Assert.EndsWith("/" + view.SizeText, p.Size));
        Assert.False(Shell.Manager.DownloadFinish);

        // This check runs on the same client without a restart, so its reset count still holds the
        // 1 from the install.
        var second = Check(Shell, server);
        StepUntil(() => Shell.Manager.DownloadFinish);
        Assert.Equal(["had False", "close", "join"], second.Events);
        Assert.Equal(1, Shell.Game.Resets);
        // The server log covers both checks: the single file list request belongs to the update.
        Assert.Single(server.Requests("GET /" + World.BundlesRelative + "filelist.txt"));

        // And a new process with the same folders still finds nothing.
        var restarted = StartAndCheck(server, 1);
        StepUntil(() => Shell.Manager.DownloadFinish);
        Assert.Equal(["had False", "close", "join"], restarted.Events);
    }

    [Fact]
    public void A_package_newer_than_the_hot_update_folder_wipes_it_and_the_check_resets_the_game()
    {
        World.Publish(1, V1);
        World.Publish(2, V2);
        using (var old = new TestContentServer(World.Server))
        {
            StartAndCheck(old, 1);
            StepUntil(() => Shell.Game.Resets == 1);
        }
        Assert.True(File.Exists(World.HotFile(World.VersionName)));

        // The player installs the package of build 3, which the server serves too.
        World.Publish(3, V2);
        // Build 3 has the same content as build 2, so only the build number makes the package
        // newer than the folder.
        using var server = new TestContentServer(World.Server);
        var view = StartAndCheck(server, 3);
        // No frame has been stepped yet, so the wipe must be complete by the time StartAndCheck
        // returns.
        Assert.False(Directory.Exists(World.HotFolder));
        Assert.Contains(Shell.Infos, l => l == "【DownloadManager】清理热更目录!!!");
        StepUntil(() => Shell.Game.Resets == 1);

        Assert.Equal(["had False", "close"], view.Events);
        World.AssertClientMatchesServer(World.PackageOf(3));
    }

    [Fact]
    public void A_repeated_check_after_a_reconnect_does_not_open_the_join_view()
    {
        World.Publish(1, V1);
        using var server = new TestContentServer(World.Server);
        Start(1);
        // This call, made before the check, is what differs from the plain nothing-to-update case,
        // whose events end with "join".
        Shell.Manager.ReconnectAction();
        var view = Check(Shell, server);
        StepUntil(() => Shell.Manager.DownloadFinish);

        Assert.Equal(["had False", "close"], view.Events);
    }

    [Fact]
    public void A_server_that_stalls_gives_1001_after_thirty_seconds_and_a_reconnect_then_succeeds()
    {
        World.Publish(1, V1);
        var stalling = true;
        // The flag is read for each request, so clearing it lets later requests through while one
        // that already stalled stays stalled.
        using var server = new TestContentServer(World.Server, (c, next) =>
            stalling ? ServerFaults.Stall(World.VersionName)(c, next) : next(c));
        var view = StartAndCheck(server, 1);
        // The two steps bracket the limit in simulated time: 29.9 s shows no message, and 0.2 s
        // more makes 30.1 s and must show it.
        Shell.Host.StepSeconds(29.9, 0.1f);
        Assert.Empty(view.Pops);
        Shell.Host.StepSeconds(0.2, 0.1f);

        Assert.Equal([("1001", "")], view.Pops);
        stalling = false;
        Shell.Manager.ReConnect();
        StepUntil(() => Shell.Manager.DownloadFinish);
        Assert.Equal(["pop 1001", "had False", "close", "join"], view.Events);
    }

    [Fact]
    public void A_reconnect_while_the_server_stalls_asks_again_instead_of_joining_the_stalled_request()
    {
        World.Publish(1, V1);
        var stalling = true;
        using var server = new TestContentServer(World.Server, (c, next) =>
            stalling ? ServerFaults.Stall(World.VersionName)(c, next) : next(c));
        var view = StartAndCheck(server, 1);
        // Five seconds is well inside the thirty-second limit, so the first request is still
        // pending when the reconnect comes.
        Shell.Host.StepSeconds(5, 0.1f);

        stalling = false;
        Shell.Manager.ReConnect();
        Shell.Host.StepSeconds(3, 0.1f);
        StepUntil(() => Shell.Manager.DownloadFinish);
        Assert.Empty(view.Pops);
        // The abandoned read is not left holding a request slot while the server keeps stalling.
        ABManager.DoGarbageCollect();
        Assert.Equal(0, ABManager.GetCount<VWWWLoader>());
    }

    [Fact]
    public void A_server_error_on_the_version_file_gives_1001_and_records_the_error()
    {
        World.Publish(1, V1);
        using var server = new TestContentServer(World.Server, ServerFaults.Status(World.VersionName, 503));
        var view = StartAndCheck(server, 1);
        StepUntil(() => view.Pops.Count > 0);
        // The extra pumping gives a second message time to appear, since exactly one is expected.
        Shell.Host.PumpFor(0.1);

        Assert.Equal([("1001", "")], view.Pops);
        // The view gets the same 1001 as for a stalled server, so the recorded error type is
        // checked as well.
        Assert.Equal(UpdateErrorType.RemoteVersionError, Shell.Manager.ErrorType);
    }
}

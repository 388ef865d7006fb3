/*
 * Drives the hot-update client through whole checks against a local content server: nothing to do,
 * a full install, a newer package, a reconnect, a stall and a server error. A test publishes
 * builds into the shared world, starts a shell on one package and the data folder, then steps the
 * manual clock until the manager or the game reports an outcome. The view records its events in
 * order, and that list is the main evidence. DownloadFinish marks a check that found nothing to
 * install, while a game reset ends an install or the check after a package wipe.
 */
using Vantor;

namespace Halyard.Tools.Tests.ContentServer;

public sealed class HotUpdateFlowTests : IDisposable
{
    /// <summary>
    /// Simulated seconds per pumped frame. The pump sleeps about 1 ms between frames, so simulated
    /// time runs at most about twice as fast as real time, and a short local transfer does not
    /// reach the 30-second limit.
    /// </summary>
    private const float Frame = 0.002f;
    private readonly UpdateWorld _world = new();
    private readonly Content _v1 = Content.Sample();
    private readonly Content _v2;
    private ShellHost? _shell;

    public HotUpdateFlowTests()
    {
        // ui/shop.ab is not touched here, and the full update checks that it is not downloaded.
        // The sizes 31,000 and 5,000 return in the expected confirm text.
        _v2 = _v1.With(c =>
        {
            c.Bundles["ui/main.ab"] = TempTree.RandomBytes(31_000, 11);
            c.Bundles["ui/bag.ab"] = TempTree.RandomBytes(5_000, 12);
            c.Lua["Init.lua"] = "print('v2')";
            c.Lua["UI/Bag/Bag.lua"] = "return {bag=true}";
            c.Settings["items.json"] = "{\"v\":2}";
        });
    }

    public void Dispose()
    {
        _shell?.Dispose();
        _world.Dispose();
    }

    private ShellHost Start(int packageBuild)
    {
        // The old shell must go before the new one is built: its Dispose resets the process-wide
        // state and the log sinks, which would otherwise hit the new shell. The data folder is the
        // same for both, so installed updates survive a restart.
        _shell?.Dispose();
        _shell = new ShellHost(_world.PackageOf(packageBuild), _world.Data);
        return _shell;
    }

    private static LoadingView Check(ShellHost shell, TestContentServer server)
    {
        // The address is static state and the port differs per server, so it is set before the
        // check starts. A new view keeps the events of this check apart from earlier ones.
        AppConfig.resUrl = server.BaseUrl;
        var view = new LoadingView();
        view.StartCheck(shell.Manager);
        return view;
    }

    private static void PumpUntil(ShellHost shell, Func<bool> condition, double wallSeconds = 30) =>
        shell.Host.PumpUntil(condition, wallSeconds, Frame);

    /// <summary>The process start: the game component's creation runs the build check, then the scripts check.</summary>
    private LoadingView StartAndCheck(int packageBuild, TestContentServer server)
    {
        var shell = Start(packageBuild);
        RkUpdateHelper.ClearExpiredAppData();
        return Check(shell, server);
    }

    [Fact]
    public void Nothing_to_update_opens_the_join_view_without_fetching_the_file_list()
    {
        _world.Publish(1, _v1);
        using var server = new TestContentServer(_world.Server);
        var view = StartAndCheck(1, server);
        PumpUntil(_shell!, () => _shell!.Manager.DownloadFinish);

        Assert.Equal(["had False", "close", "join"], view.Events);
        Assert.Equal([2, 3, 4, 5, 6, 7], view.CheckSteps);
        Assert.Single(server.Requests("GET /" + _world.VersionName));
        // The version file alone settles that there is nothing to do, so the file list is not
        // requested.
        Assert.Empty(server.Requests("GET /" + _world.BundlesRelative + "filelist.txt"));
        Assert.Equal(0, _shell!.Game.Resets);
        Assert.False(Directory.Exists(_world.HotFolder));
    }

    [Fact]
    public void A_full_update_installs_every_changed_file_resets_and_the_next_check_finds_nothing()
    {
        _world.Publish(1, _v1);
        _world.Publish(2, _v2);
        using var server = new TestContentServer(_world.Server);
        var view = StartAndCheck(1, server);
        PumpUntil(_shell!, () => _shell!.Game.Resets == 1);

        // The confirmed size counts the two changed bundles plus both archives at full length,
        // because one changed script or setting means fetching its whole zip.
        Assert.Equal(["had True", "confirm " + VTool.FormatFileSize(31_000 + 5_000 + new FileInfo(_world.ServerFile("lua.zip")).Length + new FileInfo(_world.ServerFile("setting.zip")).Length), "unzip", "close"], view.Events);
        Assert.Equal(_v2.Bundles["ui/main.ab"], File.ReadAllBytes(_world.HotFile(_world.BundlesRelative + "ui/main.ab")));
        Assert.Equal(_v2.Bundles["ui/bag.ab"], File.ReadAllBytes(_world.HotFile(_world.BundlesRelative + "ui/bag.ab")));
        Assert.False(File.Exists(_world.HotFile(_world.BundlesRelative + "ui/shop.ab")));
        Assert.Equal("print('v2')", File.ReadAllText(_world.HotFile("Lua/Init.lua")));
        Assert.Equal("{\"v\":2}", File.ReadAllText(_world.HotFile("Setting/items.json")));
        _world.AssertClientMatchesServer(_world.PackageOf(1));
        // The pass message is logged at error level, so it is looked up in Errors.
        Assert.Contains(_shell!.Errors, e => e.StartsWith("【DownloadManager】 lua.zip Check Pass!!!!!"));
        Assert.All(view.Progress, p => Assert.EndsWith("/" + view.SizeText, p.Size));
        // After an install the game is reset instead, and the manager does not report the check as
        // finished.
        Assert.False(_shell.Manager.DownloadFinish);

        var second = Check(_shell, server);
        PumpUntil(_shell, () => _shell.Manager.DownloadFinish);
        Assert.Equal(["had False", "close", "join"], second.Events);
        Assert.Equal(1, _shell.Game.Resets);
        // Still one request after two checks: the first fetched the list, and the second stopped
        // at the version file.
        Assert.Single(server.Requests("GET /" + _world.BundlesRelative + "filelist.txt"));

        // And a new process with the same folders still finds nothing.
        var restarted = StartAndCheck(1, server);
        PumpUntil(_shell!, () => _shell!.Manager.DownloadFinish);
        Assert.Equal(["had False", "close", "join"], restarted.Events);
    }

    [Fact]
    public void A_package_newer_than_the_hot_update_folder_wipes_it_and_the_check_resets_the_game()
    {
        _world.Publish(1, _v1);
        _world.Publish(2, _v2);
        // The block closes the first server before build 3 is published, and leaves a hot-update
        // folder filled by build 2.
        using (var old = new TestContentServer(_world.Server))
        {
            StartAndCheck(1, old);
            PumpUntil(_shell!, () => _shell!.Game.Resets == 1);
        }
        // Makes sure there is something to wipe; without it the later check for a missing folder
        // would prove nothing.
        Assert.True(File.Exists(_world.HotFile(_world.VersionName)));

        // The player installs the package of build 3, which the server serves too.
        _world.Publish(3, _v2);
        using var server = new TestContentServer(_world.Server);
        var view = StartAndCheck(3, server);
        // No frame has been pumped yet, so the wipe belongs to the start itself and not to the
        // check.
        Assert.False(Directory.Exists(_world.HotFolder));
        Assert.Contains(_shell!.Infos, l => l == "【DownloadManager】清理热更目录!!!");
        PumpUntil(_shell!, () => _shell!.Game.Resets == 1);

        // Nothing is downloaded, since package 3 already holds this content, but the check ends in
        // a reset and the join view stays closed.
        Assert.Equal(["had False", "close"], view.Events);
        _world.AssertClientMatchesServer(_world.PackageOf(3));
    }

    [Fact]
    public void A_repeated_check_after_a_reconnect_does_not_open_the_join_view()
    {
        _world.Publish(1, _v1);
        using var server = new TestContentServer(_world.Server);
        Start(1);
        // Has to come between the start and the check, which is why StartAndCheck is not used. It
        // is what leaves "join" out of the events.
        _shell!.Manager.ReconnectAction();
        var view = Check(_shell, server);
        PumpUntil(_shell, () => _shell.Manager.DownloadFinish);

        Assert.Equal(["had False", "close"], view.Events);
    }

    [Fact]
    public void A_server_that_stalls_gives_1001_after_thirty_seconds_and_a_reconnect_then_succeeds()
    {
        _world.Publish(1, _v1);
        var stalling = true;
        using var server = new TestContentServer(_world.Server, (c, next) =>
            stalling ? ServerFaults.Stall(_world.VersionName)(c, next) : next(c));
        var view = StartAndCheck(1, server);
        // Time is simulated, so the limit is met without waiting: 29.9 s gives no pop, and 0.2 s
        // more makes 30.1 s and crosses it.
        _shell!.Host.StepSeconds(29.9, 0.1f);
        Assert.Empty(view.Pops);
        _shell.Host.StepSeconds(0.2, 0.1f);

        Assert.Equal([("1001", "")], view.Pops);
        stalling = false;
        _shell.Manager.ReConnect();
        PumpUntil(_shell, () => _shell.Manager.DownloadFinish);
        // ReConnect resumes on the same view, so the events follow the pop in one list, and the
        // join view does open here, unlike after ReconnectAction.
        Assert.Equal(["pop 1001", "had False", "close", "join"], view.Events);
    }

    [Fact]
    public void A_server_error_on_the_version_file_gives_1001_and_records_the_error()
    {
        _world.Publish(1, _v1);
        using var server = new TestContentServer(_world.Server, ServerFaults.Status(_world.VersionName, 503));
        var view = StartAndCheck(1, server);
        PumpUntil(_shell!, () => view.Pops.Count > 0);
        // Keeps pumping for a moment so that a second pop would show up; the next assertion allows
        // exactly one.
        _shell!.Host.PumpFor(0.1);

        Assert.Equal([("1001", "")], view.Pops);
        Assert.Equal(UpdateErrorType.RemoteVersionError, _shell.Manager.ErrorType);
    }
}

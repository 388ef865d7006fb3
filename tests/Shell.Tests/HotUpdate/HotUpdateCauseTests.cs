using Vantor;

namespace Halyard.Shell.Tests.HotUpdate;

/// <summary>
/// An update that cannot go on ends in its message box, never in a wait without end, and the box names the
/// real cause: a server that only trickles, a data folder that takes no file.
/// </summary>
public sealed class HotUpdateCauseTests : HotUpdateScenario
{
    private readonly Content _v2;

    public HotUpdateCauseTests()
    {
        _v2 = V1.With(c =>
        {
            c.Bundles["ui/main.ab"] = TempTree.RandomBytes(31_000, 11);
            c.Lua["Init.lua"] = "print('v2')";
        });
        World.Publish(1, V1);
    }

    private string Bundle(string path) => World.BundlesRelative + path;

    [Fact]
    public void A_bundle_that_trickles_in_ends_in_the_download_failure_box_after_its_retry_rounds()
    {
        World.Publish(2, _v2);
        using var server = new TestContentServer(World.Server, ServerFaults.Trickle("/ui/main.ab", World.Server, TimeSpan.FromMilliseconds(10)));
        var view = StartAndCheck(server);
        // Larger frames than the scenario's: six attempts of one time limit each, without waiting as long for real.
        Shell.Host.StepUntil(() => view.Pops.Count > 0, dt: 0.01f, wallSeconds: 60);

        Assert.Equal([("1000", Bundle("ui/main.ab") + "\n")], view.Pops);
        Assert.Equal(6, server.Requests("GET /" + Bundle("ui/main.ab")).Length);
        Assert.Equal(6, Shell.Errors.Count(e => e.StartsWith("[VHttpDownloader]下载速度过低:5s内")));
        Assert.False(File.Exists(World.HotFile(World.VersionName)));
    }

    [Fact]
    public void A_read_only_data_folder_is_named_in_the_box_before_anything_is_fetched_and_the_installed_build_stays()
    {
        var disk = World.MountDataFolder(8);
        World.Publish(2, _v2);
        using var server = new TestContentServer(World.Server);
        StartAndCheck(server);
        StepUntil(() => Shell.Game.Resets == 1);
        Kill();
        var installed = World.InstalledDigests();
        World.Publish(3, _v2.With(c => c.Lua["Init.lua"] = "print('v3')"));
        disk.MakeReadOnly();
        var requests = server.LogLines.Length;

        var view = StartAndCheck(server);
        StepUntil(() => view.Pops.Count > 0);
        Shell.Host.PumpFor(0.2);

        var (code, text) = Assert.Single(view.Pops);
        Assert.Equal("1000", code);
        Assert.Equal("数据目录只读,无法写入" + VResourceModule.AppDataPath, text);
        Assert.Contains(Shell.Errors, e => e.StartsWith("【DownloadManager】数据目录只读,无法写入") && e.Contains("Read-only file system"));
        Assert.DoesNotContain(server.LogLines.Skip(requests), l => l.Contains(".zip ") || l.Contains(".ab "));
        Assert.Equal(installed, World.InstalledDigests());
    }
}

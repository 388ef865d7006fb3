/*
 * Checks that an update which fails or is interrupted leaves the installed build as it was, and
 * that a new pass never overlaps an old one. The constructor publishes build 1 only, and the tests
 * publish later builds when they need them. InstallBuild2 sets up an installed build and returns a
 * server copy to compare with. To act at an exact moment, tests hold a response with HoldAfter or
 * an unpack job with HotUpdateSeams.UnpackedChunk, do something, then release it. That hook is
 * static and its waiting threads must be let go, so both are handled in finally blocks.
 */
using Microsoft.AspNetCore.Http;
using Vantor;

namespace Halyard.Shell.Tests.HotUpdate;

/// <summary>
/// An update is staged beside the installed build and switched in at one point: whatever fails or interrupts
/// it before that point, the installed build stays exactly as it was, and one update runs at a time.
/// </summary>
public sealed class HotUpdateStagingTests : HotUpdateScenario
{
    /// <summary>
    /// Changes one bundle and both archives against build 1. Tests derive build 3 from it, so only
    /// what they add or alter on top differs from an installed build 2.
    /// </summary>
    private readonly Content _v2;

    public HotUpdateStagingTests()
    {
        _v2 = V1.With(c =>
        {
            c.Bundles["ui/main.ab"] = TempTree.RandomBytes(31_000, 11);
            c.Lua["Init.lua"] = "print('v2')";
            c.Lua["UI/Bag/Bag.lua"] = "return {bag=true}";
            c.Settings["items.json"] = "{\"v\":2}";
        });
        World.Publish(1, V1);
    }

    private string Bundle(string path) => World.BundlesRelative + path;

    /// <summary>Installs build 2 through the hot update and returns a copy of its server tree to compare with later.</summary>
    private string InstallBuild2(TestContentServer server)
    {
        World.Publish(2, _v2);
        StartAndCheck(server);
        StepUntil(() => Shell.Game.Resets == 1);
        World.AssertClientMatchesServer(World.PackageOf(1));
        // The copy is taken while the server still holds build 2. Once build 3 is published,
        // World.Server no longer shows what the client has installed.
        return World.KeepServerCopy("server2");
    }

    /// <summary>
    /// Searches the whole data folder, staging included, for the two suffixes of unfinished files.
    /// </summary>
    private void AssertNoHalfWrittenFile() =>
        Assert.DoesNotContain(Directory.EnumerateFiles(World.Data, "*", SearchOption.AllDirectories), f => f.EndsWith(".download") || f.EndsWith(".temp"));

    [Fact]
    public void Too_little_free_space_is_its_own_message_before_anything_is_fetched()
    {
        // The folder is mounted before the client starts and is too small for the 2 MiB bundle
        // published next.
        World.MountDataFolder(1);
        World.Publish(2, _v2.With(c => c.Bundles["big.ab"] = TempTree.RandomBytes(2 * 1024 * 1024, 40)));
        using var server = new TestContentServer(World.Server);
        var view = StartAndCheck(server);
        StepUntil(() => view.Pops.Count > 0);

        var (code, text) = Assert.Single(view.Pops);
        Assert.Equal("1000", code);
        // Only the start of the required amount is compared, so the exact figure may vary with the
        // size of the other files.
        Assert.StartsWith("存储空间不足,需要2", text);
        Assert.Empty(server.Requests("GET /" + Bundle("big.ab")));
        Assert.Empty(server.Requests("GET /lua.zip"));
    }

    [Fact]
    public void A_disk_that_fills_part_way_fails_the_download_without_hanging_and_the_installed_build_stays()
    {
        var disk = World.MountDataFolder(8);
        var release = new TaskCompletionSource();
        // The server sends the first 1 MiB of big.ab and holds the rest until release is set.
        // Build 2 has no such file, so its install is not held.
        using var server = new TestContentServer(World.Server, ServerFaults.HoldAfter("/big.ab", World.Server, 1024 * 1024, release.Task));
        var build2 = InstallBuild2(server);
        var installed = World.InstalledDigests();
        World.Publish(3, _v2.With(c => c.Bundles["big.ab"] = TempTree.RandomBytes(3 * 1024 * 1024, 41)));

        var view = StartAndCheck(server);
        var partial = World.StagingFile(3, Bundle("big.ab.download"));
        // Waiting for exactly 1 MiB on disk makes sure that all the bytes sent so far are written
        // before the disk is filled.
        StepUntil(() => File.Exists(partial) && new FileInfo(partial).Length == 1024 * 1024);
        // With 64 KiB left, the remaining 2 MiB cannot fit. The disk must be filled before the
        // release, or the download could finish first.
        var filler = disk.FillLeaving(64 * 1024);
        release.SetResult();
        StepUntil(() => view.Pops.Count > 0);

        // The full disk is named as the cause, at once: no retry round asks the server again.
        var (code, text) = Assert.Single(view.Pops);
        Assert.Equal("1000", code);
        // The text is the message, then the file's path, each ended by a line break, hence the
        // empty last part.
        Assert.Equal(["存储空间不足,无法写入" + VResourceModule.AppDataPath, Bundle("big.ab"), ""], text.Split('\n'));
        Assert.Single(server.Requests("GET /" + Bundle("big.ab")));
        Assert.Contains(Shell.Errors, e => e.StartsWith("Download WWW Error: " + server.Url(Bundle("big.ab")) + " 存储空间不足:"));
        Assert.Contains(Shell.Errors, e => e.StartsWith("【DownloadManager】存储空间不足,无法写入") && e.Contains("No space left on device"));
        AssertNoHalfWrittenFile();
        Assert.Equal(installed, World.InstalledDigests());
        // The comparison uses the kept copy of build 2, because the server itself already offers
        // build 3.
        World.AssertClientMatchesServer(World.PackageOf(1), build2);

        // Room again: the answer to the message installs the update.
        File.Delete(filler);
        // The same client tries again, and since release is already set the server no longer holds
        // the body back.
        Shell.Manager.ReDownload();
        StepUntil(() => Shell.Game.Resets == 1);
        World.AssertClientMatchesServer(World.PackageOf(1));
    }

    [Fact]
    public void A_body_that_stalls_half_way_fails_after_the_time_limit_and_the_retry_installs_the_update()
    {
        World.Publish(2, _v2);
        var stalls = 1;
        var stall = ServerFaults.StallAfter("/ui/main.ab", World.Server, 5000);
        // Only a GET of ui/main.ab reaches the decrement, because the conditions before it must
        // hold first. The first one takes the counter from 1 to 0 and stalls, the next takes it to
        // -1 and passes. Requests can run on several threads, hence Interlocked.
        using var server = new TestContentServer(World.Server, (c, next) =>
            c.Request.Path.Value!.EndsWith("/ui/main.ab") && c.Request.Method == "GET" && Interlocked.Decrement(ref stalls) >= 0 ? stall(c, next) : next(c));
        var view = StartAndCheck(server);
        StepUntil(() => Shell.Game.Resets == 1);

        Assert.Contains(Shell.Errors, e => e.StartsWith("[VHttpDownloader]下载线程超时5s!"));
        // One request stalled and one was the retry. No message was shown, so the retry ran
        // without asking the player.
        Assert.Equal(2, server.Requests("GET /" + Bundle("ui/main.ab")).Length);
        Assert.Empty(view.Pops);
        World.AssertClientMatchesServer(World.PackageOf(1));
    }

    [Fact]
    public void A_second_check_during_a_download_stops_it_cleanly_and_one_update_installs()
    {
        World.Publish(2, _v2);
        var release = new TaskCompletionSource();
        using var server = new TestContentServer(World.Server, ServerFaults.HoldAfter("/ui/main.ab", World.Server, 8000, release.Task));
        var view = StartAndCheck(server);
        StepUntil(() => File.Exists(World.StagingFile(2, Bundle("ui/main.ab.download"))));

        // The first download is held at this point. The pumping lets the new pass get going before
        // the old response is released, so the two would collide if the old pass were still at
        // work.
        Shell.Manager.ReConnect();
        Shell.Host.PumpFor(0.2);
        release.SetResult();
        StepUntil(() => Shell.Game.Resets == 1);
        // Time for a second install to show itself, in case the stopped pass had carried on.
        Shell.Host.PumpFor(0.3);

        Assert.Equal(1, Shell.Game.Resets);
        // Each of the two checks asks for confirmation once, though only one of them installs.
        Assert.Equal(2, view.Events.Count(e => e.StartsWith("confirm ")));
        Assert.DoesNotContain(Shell.AllLines, l => l.Contains("Exception"));
        // The archives that were verified before the second check are not fetched again.
        Assert.Single(server.Requests("GET /lua.zip"));
        World.AssertClientMatchesServer(World.PackageOf(1));
    }

    [Fact]
    public void A_second_check_during_unpacking_stops_the_unpacking_and_the_new_pass_unpacks_again()
    {
        World.Publish(2, _v2);
        using var server = new TestContentServer(World.Server);
        using var unpacking = new ManualResetEventSlim();
        using var letGo = new ManualResetEventSlim();
        // The first chunk signals the test and blocks its job, and later chunks pass straight
        // through. The wait is limited to ten seconds so that a failed test cannot hang the job.
        HotUpdateSeams.UnpackedChunk = _ =>
        {
            if (unpacking.IsSet) return;
            unpacking.Set();
            letGo.Wait(TimeSpan.FromSeconds(10));
        };
        try
        {
            StartAndCheck(server);
            StepUntil(() => unpacking.IsSet);
            // The reconnect comes while the job is blocked, so the old pass has been told to stop
            // before unpacking can go on.
            Shell.Manager.ReConnect();
            letGo.Set();
            StepUntil(() => Shell.Game.Resets == 1);
        }
        finally
        {
            HotUpdateSeams.UnpackedChunk = null;
            // Set again here, so that a job is released even if the steps above threw.
            letGo.Set();
        }
        Shell.Host.PumpFor(0.3);

        Assert.Equal(1, Shell.Game.Resets);
        Assert.Contains(Shell.AllLines, l => l.Contains("解压已停止"));
        // Only the unpacking is repeated: the archive was downloaded and verified before the
        // reconnect, and the new pass uses it from staging.
        Assert.Single(server.Requests("GET /lua.zip"));
        World.AssertClientMatchesServer(World.PackageOf(1));
    }

    [Fact]
    public void An_answer_to_1000_while_an_archive_still_unpacks_does_not_unpack_it_twice_at_once()
    {
        // The missing x.ab makes the download fail with 1000 while both archives arrive and begin
        // to unpack.
        World.Publish(2, _v2.With(c => c.Bundles["x.ab"] = TempTree.RandomBytes(4000, 43)));
        var failing = true;
        var missing = ServerFaults.Status("/x.ab", 404);
        using var server = new TestContentServer(World.Server, (c, next) => failing ? missing(c, next) : next(c));
        using var letGo = new ManualResetEventSlim();
        // Every unpack job stops at its first chunk until let go, so a second job on the same archive shows.
        var held = new System.Collections.Concurrent.ConcurrentQueue<string>();
        HotUpdateSeams.UnpackedChunk = entry =>
        {
            if (letGo.IsSet) return;
            held.Enqueue(entry);
            letGo.Wait(TimeSpan.FromSeconds(10));
        };
        try
        {
            var view = StartAndCheck(server);
            // Both conditions are needed: the message must be up and the two archives' jobs must
            // be blocked before the player answers.
            StepUntil(() => view.Pops.Count == 1 && held.Count == 2);
            failing = false;
            Shell.Manager.ReDownload();
            // The jobs are still blocked during this pumping, so a second job on either archive
            // would add a third entry to held.
            Shell.Host.PumpFor(0.3);
            letGo.Set();
            StepUntil(() => Shell.Game.Resets == 1);
        }
        finally
        {
            HotUpdateSeams.UnpackedChunk = null;
            letGo.Set();
        }

        // Two entries, both different, mean one job for each archive.
        Assert.Equal(2, held.Distinct().Count());
        Assert.Equal(2, held.Count);
        Assert.DoesNotContain(Shell.Errors, e => e.StartsWith("解压文件出错"));
        World.AssertClientMatchesServer(World.PackageOf(1));
    }

    [Fact]
    public void A_corrupted_archive_over_a_good_install_leaves_that_install_as_it_was()
    {
        // Corruption is off at first, so build 2 installs from a good archive, and it is switched
        // on only for build 3.
        var corrupting = new CorruptArchive(World.Server);
        using var server = new TestContentServer(World.Server, corrupting.Step);
        var build2 = InstallBuild2(server);
        var installed = World.InstalledDigests();
        World.Publish(3, _v2.With(c => c.Lua["Init.lua"] = "print('v3')"));
        corrupting.On = true;

        var view = StartAndCheck(server);
        StepUntil(() => view.Pops.Count > 0);

        // Build 3 differs from build 2 in one script, so lua.zip is the only file to fail and the
        // only one named.
        Assert.Equal([("1000", "lua.zip\n")], view.Pops);
        Assert.Equal(installed, World.InstalledDigests());
        Assert.Equal("print('v2')", File.ReadAllText(World.HotFile("Lua/Init.lua")));
        World.AssertClientMatchesServer(World.PackageOf(1), build2);
    }

    [Fact]
    public void A_server_rolled_back_after_a_failed_update_finds_nothing_to_do_on_the_installed_build()
    {
        // Build 2 contains no x.ab, so the 404 affects build 3 alone.
        using var server = new TestContentServer(World.Server, ServerFaults.Status("/x.ab", 404));
        var build2 = InstallBuild2(server);
        World.Publish(3, _v2.With(c =>
        {
            c.Bundles["x.ab"] = TempTree.RandomBytes(4000, 42);
            c.Lua["Init.lua"] = "print('v3')";
        }));
        var failed = StartAndCheck(server);
        StepUntil(() => failed.Pops.Count > 0);
        // The failed update must leave its staging folder behind, or the wait for its removal at
        // the end would prove nothing.
        Assert.True(Directory.Exists(World.StagingFolder(3)));
        Kill();

        // Publishing build 2 again takes the server back from 3 to 2, the build that is still
        // installed.
        World.Publish(2, _v2);
        var view = StartAndCheck(server);
        StepUntil(() => Shell.Manager.DownloadFinish);

        Assert.Equal(["had False", "close", "join"], view.Events);
        World.AssertClientMatchesServer(World.PackageOf(1), build2);
        Shell.Host.StepUntil(() => !Directory.Exists(World.StagingFolder(3)), dt: 0.01f, wallSeconds: 10);
    }

    /// <summary>Serves random bytes of the right length for "lua.zip" while <see cref="On"/> is set.</summary>
    private sealed class CorruptArchive(string root)
    {
        /// <summary>
        /// Set by the test and read while requests are served on other threads, hence volatile.
        /// </summary>
        public volatile bool On;

        public async Task Step(HttpContext c, RequestDelegate next)
        {
            if (!On || c.Request.Method != "GET" || !c.Request.Path.Value!.EndsWith("/lua.zip", StringComparison.Ordinal))
            {
                await next(c);
                return;
            }
            // The length is read for each request, so it fits the archive of the build published
            // at that moment.
            var length = (int)new FileInfo(Path.Combine(root, "lua.zip")).Length;
            c.Response.ContentLength = length;
            await c.Response.Body.WriteAsync(TempTree.RandomBytes(length, 77));
        }
    }
}

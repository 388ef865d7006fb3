/*
 * Kills the client while it downloads, verifies, stages or switches builds, then checks that later
 * starts end with the server's files. The constructor publishes builds 1 and 2, and clients run
 * from package 1. A kill is Kill() between steps, a ProcessKilled thrown from
 * HotUpdateSeams.SwitchStep, or a staging folder laid out as a kill would leave it.
 * AssertNextStartConverges expects one more install, while AssertNothingLeftToDo expects a check
 * with no work left. SwitchStep is static, so tests that set it must clear it in a finally block.
 */
using Microsoft.AspNetCore.Http;
using Vantor;

namespace Halyard.Shell.Tests.HotUpdate;

/// <summary>A process killed at any point of an update: the next start must end with every file as the server has it.</summary>
public sealed class HotUpdateInterruptionTests : HotUpdateScenario
{
    /// <summary>
    /// Unlike V2 of the base class, this build changes ui/shop.ab and adds no bundle, so two
    /// bundles that build 1 already has must be downloaded.
    /// </summary>
    private readonly Content _v2;

    public HotUpdateInterruptionTests()
    {
        _v2 = V1.With(c =>
        {
            c.Bundles["ui/main.ab"] = TempTree.RandomBytes(31_000, 11);
            c.Bundles["ui/shop.ab"] = TempTree.RandomBytes(21_000, 13);
            c.Lua["Init.lua"] = "print('v2')";
            c.Lua["UI/Bag/Bag.lua"] = "return {bag=true}";
            c.Settings["items.json"] = "{\"v\":2}";
        });
        World.Publish(1, V1);
        World.Publish(2, _v2);
    }

    private string Bundle(string path) => World.BundlesRelative + path;

    /// <summary>The next start against a healthy server installs the update, and the one after finds nothing.</summary>
    private void AssertNextStartConverges(TestContentServer server)
    {
        StartAndCheck(server);
        // The count belongs to the client just started, so 1 means that this start did the install
        // itself.
        StepUntil(() => Shell.Game.Resets == 1);
        World.AssertClientMatchesServer(World.PackageOf(1));
        AssertNothingLeftToDo(server);
    }

    private void AssertNothingLeftToDo(TestContentServer server)
    {
        var again = StartAndCheck(server);
        StepUntil(() => Shell.Manager.DownloadFinish);
        Assert.Equal(["had False", "close", "join"], again.Events);
        World.AssertClientMatchesServer(World.PackageOf(1));
    }

    [Fact]
    public void Killed_during_a_download_the_next_start_keeps_what_was_staged_and_verified()
    {
        var stalling = true;
        var stall = ServerFaults.StallAfter("/ui/shop.ab", World.Server, 5000);
        using var server = new TestContentServer(World.Server, (c, next) => stalling ? stall(c, next) : next(c));
        StartAndCheck(server);
        // The kill must land between two states: ui/main.ab has been served in full, while
        // ui/shop.ab exists only as a partial .download file.
        StepUntil(() => server.LogLines.Any(l => l.Contains("GET /" + Bundle("ui/main.ab") + " -> 200"))
                        && File.Exists(World.StagingFile(2, Bundle("ui/shop.ab.download"))));
        Kill();
        // The stall is lifted only after the kill, otherwise the dying pass could still complete
        // its download.
        stalling = false;
        Assert.False(File.Exists(World.HotFile(World.VersionName)));
        Assert.False(File.Exists(World.HotFile(Bundle("ui/main.ab"))));

        AssertNextStartConverges(server);
        // The log spans both starts, so a single request proves that the second start took the
        // file from the staging folder.
        Assert.Single(server.Requests("GET /" + Bundle("ui/main.ab")));
        Assert.Single(server.Requests("GET /lua.zip"));
    }

    [Fact]
    public void Killed_while_verification_kept_failing()
    {
        var corrupt = true;
        // The wrong bytes have the true length, so a length check cannot catch them and only a
        // check of the content can.
        var length = (int)new FileInfo(World.ServerFile(Bundle("ui/main.ab"))).Length;
        var serveCorrupt = WrongBytes("/ui/main.ab", length);
        using var server = new TestContentServer(World.Server, (c, next) => corrupt ? serveCorrupt(c, next) : next(c));
        var view = StartAndCheck(server);
        StepUntil(() => view.Pops.Count > 0);
        Assert.Equal([("1000", Bundle("ui/main.ab") + "\n")], view.Pops);
        Assert.False(File.Exists(World.HotFile(World.VersionName)));
        Kill();
        corrupt = false;

        AssertNextStartConverges(server);
    }

    /// <summary>Build 2 installed from the hot update, then build 3 on the server, so the switch has installed folders to swap.</summary>
    private void InstallBuild2ThenPublishBuild3(TestContentServer server)
    {
        // The client runs from package 1, so build 2 ends up in the hot-update folder and build 3
        // has to replace it there.
        StartAndCheck(server);
        StepUntil(() => Shell.Game.Resets == 1);
        World.Publish(3, _v2.With(c =>
        {
            c.Bundles["ui/main.ab"] = TempTree.RandomBytes(32_000, 31);
            c.Lua["Init.lua"] = "print('v3')";
            c.Settings["items.json"] = "{\"v\":3}";
        }));
    }

    /// <summary>Every point where the switch can be cut off, in its order; "version" is the commit point.</summary>
    public static TheoryData<string> SwitchSteps => new()
    {
        "ready", "bundles", "dropped", "Lua aside", "Lua", "Setting aside", "Setting", "filelist", "version", "retired",
    };

    [Theory]
    [MemberData(nameof(SwitchSteps))]
    public void Killed_at_a_step_of_the_switch_the_next_start_finishes_it_without_fetching_anything(string step)
    {
        using var server = new TestContentServer(World.Server);
        InstallBuild2ThenPublishBuild3(server);
        var killed = false;
        // The exception cuts the switch off at the named step, and the flag makes it fire once and
        // tells the test when to call Kill.
        HotUpdateSeams.SwitchStep = name =>
        {
            if (name != step || killed) return;
            killed = true;
            throw new ProcessKilled(step);
        };
        try
        {
            StartAndCheck(server);
            StepUntil(() => killed);
            Kill();
        }
        finally
        {
            HotUpdateSeams.SwitchStep = null;
        }
        // At "version" the new version file is already in place. A kill at "filelist" still leaves
        // build 2 on record, a kill at "version" or "retired" leaves build 3.
        var committed = step is "version" or "retired";
        Assert.Equal(committed, File.ReadAllText(World.HotFile(World.VersionName)).Contains("build,3,"));
        // Remembers how long the log is, so that the last assert looks only at requests made after
        // the kill.
        var requests = server.LogLines.Length;

        // The start finishes the switch before its check, which then finds the installed build current.
        AssertNothingLeftToDo(server);
        // No reset, because the switch was finished before the check began and the check had
        // nothing to install.
        Assert.Equal(0, Shell.Game.Resets);
        // The trailing space ties the match to the end of the requested path. Requests for the
        // version file remain allowed.
        Assert.DoesNotContain(server.LogLines.Skip(requests), l => l.Contains(".ab ") || l.Contains(".zip "));
    }

    [Fact]
    public void Killed_again_while_a_start_finishes_the_switch()
    {
        using var server = new TestContentServer(World.Server);
        InstallBuild2ThenPublishBuild3(server);
        // The first kill hits the update's own switch at "bundles", the second hits the next start
        // at "Lua aside". A name leaves the queue as it throws, so each fires once and in this
        // order.
        var kills = new Queue<string>(["bundles", "Lua aside"]);
        HotUpdateSeams.SwitchStep = name =>
        {
            if (kills.Count > 0 && kills.Peek() == name) throw new ProcessKilled(kills.Dequeue());
        };
        try
        {
            StartAndCheck(server);
            StepUntil(() => kills.Count == 1);
            Kill();
            // Start alone runs no check, so the unfinished switch is resumed by the direct
            // ClearExpiredAppData call and its exception reaches the assert.
            Start(1);
            Assert.Throws<ProcessKilled>(RkUpdateHelper.ClearExpiredAppData);
            Kill();
        }
        finally
        {
            HotUpdateSeams.SwitchStep = null;
        }

        AssertNothingLeftToDo(server);
    }

    [Theory]
    [InlineData("staged archive beside a half-unpacked side folder")]
    [InlineData("partial download in the staging folder")]
    [InlineData("staging folder of a build the server has moved past")]
    [InlineData("retired staging folder half deleted")]
    public void Killed_while_staging(string state)
    {
        // The folder is built by hand before a client exists, as if an earlier process had died
        // while staging build 2.
        var staging = World.StagingFolder(2);
        Directory.CreateDirectory(staging);
        switch (state)
        {
            case "staged archive beside a half-unpacked side folder":
                File.Copy(World.ServerFile("lua.zip"), Path.Combine(staging, "lua.zip"));
                // The archive's own line from the server's version file goes into verified.txt,
                // which marks the staged lua.zip as verified. That is why this case expects no
                // request for it.
                var line = File.ReadAllLines(World.ServerFile(World.VersionName)).Single(l => l.StartsWith("lua.zip,"));
                File.WriteAllText(Path.Combine(staging, "verified.txt"), line + "\n");
                // The script holds text that no build has, so taking the side folder as finished
                // would fail the comparison with the server.
                World.Tree.Write(Path.GetRelativePath(World.Tree.Root, Path.Combine(staging, "Lua.unzip/Init.lua")), "print('half')");
                break;
            case "partial download in the staging folder":
                World.Tree.Write(Path.GetRelativePath(World.Tree.Root, World.StagingFile(2, Bundle("ui/main.ab.download"))), [1, 2, 3]);
                break;
            case "staging folder of a build the server has moved past":
                World.Tree.Write(Path.GetRelativePath(World.Tree.Root, World.StagingFile(7, Bundle("ui/main.ab"))), [1, 2, 3]);
                break;
            case "retired staging folder half deleted":
                // The folder still contains a "ready" file, but its name marks it as retired, so
                // the update must run as usual.
                World.Tree.Write(Path.GetRelativePath(World.Tree.Root, Path.Combine(staging + ".deleting-0badf00d", "ready")), "2");
                break;
        }
        using var server = new TestContentServer(World.Server);

        AssertNextStartConverges(server);
        Assert.Equal(state.StartsWith("staged archive") ? 0 : 1, server.Requests("GET /lua.zip").Length);
        // Leftover folders may disappear a little after the check has ended, so their removal is
        // waited for.
        Shell.Host.StepUntil(() => !Directory.Exists(World.StagingFolder(7)) && !Directory.Exists(staging)
                                   && !Directory.Exists(staging + ".deleting-0badf00d"), dt: 0.01f, wallSeconds: 10);
    }

    private sealed class ProcessKilled(string step) : Exception("killed at " + step);

    /// <summary>
    /// Answers a GET whose path ends in pathPart with random bytes of the given length and passes
    /// other requests on.
    /// </summary>
    private static Func<HttpContext, RequestDelegate, Task> WrongBytes(string pathPart, int length) => async (c, next) =>
    {
        if (c.Request.Method != "GET" || !c.Request.Path.Value!.EndsWith(pathPart, StringComparison.Ordinal))
        {
            await next(c);
            return;
        }
        c.Response.ContentLength = length;
        await c.Response.Body.WriteAsync(TempTree.RandomBytes(length, 99));
    };
}

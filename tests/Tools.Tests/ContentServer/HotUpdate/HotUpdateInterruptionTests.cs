/*
 * Leaves the hot-update folder as a killed process would, then requires a normal start to repair
 * it. The constructor publishes builds 1 and 2, so a client on package 1 has an update waiting in
 * every test. Two tests reach the broken state by running a real update against a faulty server
 * and killing the shell; the third writes the leftover files by hand. They all finish in
 * AssertNextStartConverges, which needs a server that answers properly by then.
 */
using Microsoft.AspNetCore.Http;
using Vantor;

namespace Halyard.Tools.Tests.ContentServer;

/// <summary>A process killed at any point of an update: the next start must end with every file as the server has it.</summary>
public sealed class HotUpdateInterruptionTests : HotUpdateScenario
{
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

    /// <summary>The next start against a healthy server installs the update, and the one after finds nothing.</summary>
    private void AssertNextStartConverges(TestContentServer server)
    {
        StartAndCheck(server);
        // The reset is the sign that the install ran to its end, so the files are compared only
        // after it.
        PumpUntil(() => Shell.Game.Resets == 1);
        World.AssertClientMatchesServer(World.PackageOf(1));
        // The second start shows that the install was also recorded as complete. If the version
        // file were missing or old, this check would find an update again and the events would
        // begin with "had True".
        var again = StartAndCheck(server);
        PumpUntil(() => Shell.Manager.DownloadFinish);
        Assert.Equal(["had False", "close", "join"], again.Events);
    }

    [Fact]
    public void Killed_during_a_download()
    {
        var stalling = true;
        // The fault is set at 5,000 bytes, well inside the 21,000 of ui/shop.ab, so that file is
        // caught part-way.
        var stall = ServerFaults.StallAfter("/ui/shop.ab", World.Server, 5000);
        using var server = new TestContentServer(World.Server, (c, next) => stalling ? stall(c, next) : next(c));
        StartAndCheck(server);
        // Both conditions are needed: one bundle already served in full and another still under
        // its .download name. The kill then falls between a finished and an unfinished file.
        PumpUntil(() => server.LogLines.Any(l => l.Contains("GET /" + World.BundlesRelative + "ui/main.ab -> 200"))
                        && File.Exists(World.HotFile(World.BundlesRelative + "ui/shop.ab.download")));
        Kill();
        stalling = false;

        AssertNextStartConverges(server);
    }

    [Fact]
    public void Killed_while_verification_kept_failing()
    {
        var corrupt = true;
        // The wrong answer has the length of the real file, so a size comparison cannot tell them
        // apart and the content check has to.
        var length = (int)new FileInfo(World.ServerFile(World.BundlesRelative + "ui/main.ab")).Length;
        var serveCorrupt = WrongBytes("/ui/main.ab", length);
        using var server = new TestContentServer(World.Server, (c, next) => corrupt ? serveCorrupt(c, next) : next(c));
        var view = StartAndCheck(server);
        PumpUntil(() => view.Pops.Count > 0);
        Assert.Equal([("1000", World.BundlesRelative + "ui/main.ab\n")], view.Pops);
        // No version file is written while a file fails verification. That is what makes the next
        // start look for the update again.
        Assert.False(File.Exists(World.HotFile(World.VersionName)));
        Kill();
        corrupt = false;

        AssertNextStartConverges(server);
    }

    [Theory]
    [InlineData("archive beside a half-unpacked folder")]
    [InlineData("unpack side folder left behind")]
    [InlineData("verified and unpacked, file list written, version file not")]
    public void Killed_between_steps(string state)
    {
        var hot = World.HotFolder;
        Directory.CreateDirectory(hot);
        // This archive and the old Init.lua are the base of every state. The first state matches
        // no case below and uses just these two.
        File.Copy(World.ServerFile("lua.zip"), Path.Combine(hot, "lua.zip"));
        World.Tree.Write("data/ResData/Lua/Init.lua", "print('v1')");
        switch (state)
        {
            case "unpack side folder left behind":
                World.Tree.Write("data/ResData/Lua/UI/Main/Main.lua", "return {}");
                // New content sits in the side folder while the Lua folder still holds the old
                // script, as if the kill came before the two were swapped.
                World.Tree.Write("data/ResData/Lua.unzip/Init.lua", "print('v2')");
                break;
            case "verified and unpacked, file list written, version file not":
                // Everything passed verification (so the archives are gone); the kill came between the two local files.
                File.Delete(Path.Combine(hot, "lua.zip"));
                foreach (var (path, text) in _v2.Lua) World.Tree.Write("data/ResData/Lua/" + path, text);
                foreach (var (path, text) in _v2.Settings) World.Tree.Write("data/ResData/Setting/" + path, text);
                foreach (var file in new[] { "filelist.txt", "ui/main.ab", "ui/shop.ab" })
                    World.Tree.Write("data/ResData/" + World.BundlesRelative + file, File.ReadAllBytes(World.ServerFile(World.BundlesRelative + file)));
                // The version exists only under its temporary name, so the client must still count
                // as not updated although the other files are in place.
                World.Tree.Write("data/ResData/" + World.VersionName + ".writing", "build,2");
                break;
        }
        using var server = new TestContentServer(World.Server);

        AssertNextStartConverges(server);
        // Matters most for the state that starts with this folder; in the others it shows that the
        // update leaves none behind.
        Assert.False(Directory.Exists(Path.Combine(hot, "Lua.unzip")));
    }

    /// <summary>
    /// Answers a GET for the given path ending with wrong bytes and passes other requests on. It
    /// keeps no count, so retries get wrong bytes too and verification goes on failing.
    /// </summary>
    private static Func<HttpContext, RequestDelegate, Task> WrongBytes(string pathPart, int length) => async (c, next) =>
    {
        if (c.Request.Method != "GET" || !c.Request.Path.Value!.EndsWith(pathPart, StringComparison.Ordinal))
        {
            await next(c);
            return;
        }
        // Declaring the true length lets the transfer end normally, so the failure shows up in
        // verification and not as a broken download.
        c.Response.ContentLength = length;
        await c.Response.Body.WriteAsync(TempTree.RandomBytes(length, 99));
    };
}

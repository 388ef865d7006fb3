/*
 * Runs whole updates in which the served, installed or staged bytes differ from what the version
 * file and the file list name. World publishes numbered builds to the server folder, the damage
 * comes from a server fault or from editing files on disk, and StartAndCheck starts a client that
 * is stepped until it shows a box or resets the game. Where a test needs a second start, Kill ends
 * the first client, and the next one has only the files on disk to go by. The request log then
 * tells a repair from a needless download.
 */
using System.IO.Compression;
using System.Text;
using Vantor;

namespace Halyard.Shell.Tests.HotUpdate;

/// <summary>
/// Content that is damaged or not what it claims: on the server (a file list or version file that is some
/// other page), in the hot-update folder (an installed file cut short or deleted), in the staging folder of an
/// interrupted update, and a newer build that drops bundles. Each ends with the client as the server has it,
/// or with the installed build untouched and the error named.
/// </summary>
public sealed class HotUpdateDamageTests : HotUpdateScenario
{
    /// <summary>
    /// Readable text without a build line, so it arrives intact and only its content can give it
    /// away.
    /// </summary>
    private const string PortalPage = "<!DOCTYPE html>\n<html><head><title>Sign in to the network</title></head>\n<body>Accept the terms, then browse.</body></html>\n";

    /// <summary>
    /// Build 1 is the packaged one that the installed result is compared against; the tests publish
    /// higher builds over it.
    /// </summary>
    public HotUpdateDamageTests()
    {
        World.Publish(1, V1);
    }

    private string Bundle(string path) => World.BundlesRelative + path;

    /// <summary>
    /// GZipStream writes its last block and trailer when disposed, so it is closed before the
    /// buffer is copied.
    /// </summary>
    private static byte[] Gzip(byte[] bytes)
    {
        using var buffer = new MemoryStream();
        using (var gzip = new GZipStream(buffer, CompressionLevel.Fastest, leaveOpen: true)) gzip.Write(bytes);
        return buffer.ToArray();
    }

    /// <summary>What a server may hand out in place of a file: a portal's page, the file gzip-encoded, the file with a line more, nothing.</summary>
    private byte[] Instead(string kind, string relative) => kind switch
    {
        "portal page" => Encoding.UTF8.GetBytes(PortalPage),
        "gzip-encoded" => Gzip(File.ReadAllBytes(World.ServerFile(relative))),
        "a line more" => [.. File.ReadAllBytes(World.ServerFile(relative)), .. Encoding.UTF8.GetBytes("extra.ab,0123456789abcdef0123456789abcdef,3\n")],
        "empty" => [],
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Leaves build 2 installed on disk with no client running. Its server is gone on return, so
    /// the caller starts another.
    /// </summary>
    private void InstallBuild2()
    {
        World.Publish(2, V2);
        using var server = new TestContentServer(World.Server);
        StartAndCheck(server);
        StepUntil(() => Shell.Game.Resets == 1);
        // Checking the starting state here means that a later mismatch comes from the damage a
        // test does.
        World.AssertClientMatchesServer(World.PackageOf(1));
        Kill();
    }

    /// <summary>
    /// The version file stays correct and only the list differs from it. The list with a line more
    /// still parses as a list, so only the comparison with the version file can refuse it.
    /// </summary>
    [Theory]
    [InlineData("portal page")]
    [InlineData("gzip-encoded")]
    [InlineData("a line more")]
    public void A_file_list_that_is_not_what_the_version_file_names_gives_1001_and_nothing_is_installed(string kind)
    {
        World.Publish(2, V2);
        // The replacement is made from the served list, so build 2 has to be published before this
        // point.
        var listName = Bundle("filelist.txt");
        using var server = new TestContentServer(World.Server,
            ServerFaults.Body("/" + listName, Instead(kind, listName), kind == "gzip-encoded" ? "gzip" : null));
        var view = StartAndCheck(server);
        StepUntil(() => view.Pops.Count > 0);
        // Time for a second box or a late download to appear before both are ruled out.
        Shell.Host.PumpFor(0.2);

        Assert.Equal([("1001", "")], view.Pops);
        Assert.Equal(UpdateErrorType.FilelistnError, Shell.Manager.ErrorType);
        Assert.Contains(Shell.Errors, e => e.StartsWith("【DownloadManager】服务器filelist与版本文件不符:"));
        Assert.Empty(World.InstalledFiles());
        // Neither archives nor bundles are requested, because the list is checked before anything
        // it names is fetched.
        Assert.DoesNotContain(server.LogLines, l => l.Contains(".zip ") || l.Contains(".ab "));
    }

    /// <summary>
    /// Three phases on one server: a first client is killed with part of the update staged, a
    /// second gets a useless version file, and then the same client reconnects and completes the
    /// update from what was staged.
    /// </summary>
    [Theory]
    [InlineData("portal page")]
    [InlineData("gzip-encoded")]
    [InlineData("empty")]
    public void A_version_file_that_is_no_version_file_is_a_server_error_and_the_staged_download_survives_it(string kind)
    {
        World.Publish(2, V2);
        var stall = ServerFaults.StallAfter("/ui/main.ab", World.Server, 5000);
        var portal = ServerFaults.Body("/", Instead(kind, World.VersionName), kind == "gzip-encoded" ? "gzip" : null);
        // The handler reads this captured variable at each request, so assigning it changes the
        // server's answers without a restart.
        var mode = "stall";
        using var server = new TestContentServer(World.Server, (c, next) => mode switch
        {
            "stall" => stall(c, next),
            "portal" => portal(c, next),
            _ => next(c),
        });
        StartAndCheck(server);
        var record = World.StagingFile(2, "verified.txt");
        // Killing is only useful once setting.zip is recorded as verified and the bundle is still
        // partial; earlier there might be nothing staged to survive.
        StepUntil(() => File.Exists(World.StagingFile(2, Bundle("ui/main.ab.download")))
                        && File.Exists(record) && File.ReadAllText(record).Contains("setting.zip,"));
        Kill();

        mode = "portal";
        var view = StartAndCheck(server);
        StepUntil(() => view.Pops.Count > 0);
        Shell.Host.PumpFor(0.2);

        Assert.Equal([("1001", "")], view.Pops);
        Assert.Equal(UpdateErrorType.RemoteVersionError, Shell.Manager.ErrorType);
        // A version file that cannot be read must not pass for having no update, so the download
        // does not count as finished.
        Assert.False(Shell.Manager.DownloadFinish);
        Assert.Single(Shell.Errors, e => e.StartsWith("【DownloadManager】服务器版本文件无法解析(没有build行):"));
        Assert.True(File.Exists(World.StagingFile(2, "lua.zip")));
        Assert.Contains("lua.zip,", File.ReadAllText(record));

        // The portal lets go: the staged archives are taken as they are.
        mode = "serve";
        // Only requests after this mark count, since the first client did fetch both archives.
        var lastRequest = server.LogLines.Length;
        Shell.Manager.ReConnect();
        StepUntil(() => Shell.Game.Resets == 1);
        Assert.DoesNotContain(server.LogLines.Skip(lastRequest), l => l.Contains("GET /lua.zip") || l.Contains("GET /setting.zip"));
        World.AssertClientMatchesServer(World.PackageOf(1));
    }

    /// <summary>
    /// The first value selects the damage in the test's switch, the second is the one file that
    /// must be fetched for it. Scripts and settings travel in archives, so losing a single one
    /// brings back the whole zip.
    /// </summary>
    public static TheoryData<string, string> InstalledDamage => new()
    {
        { "a bundle cut short", "ui/main.ab" },
        { "a bundle only the hot update has deleted", "ui/bag.ab" },
        { "a bundle the package also has deleted", "ui/main.ab" },
        { "the Lua folder deleted", "lua.zip" },
        { "a script emptied", "lua.zip" },
        { "a setting deleted", "setting.zip" },
    };

    [Theory]
    [MemberData(nameof(InstalledDamage))]
    public void An_installed_file_that_lost_its_size_is_fetched_again_at_the_next_start(string damage, string fetched)
    {
        InstallBuild2();
        // The labels have to match those in InstalledDamage exactly; one without a case here would
        // leave the installation undamaged.
        switch (damage)
        {
            case "a bundle cut short":
                using (var file = new FileStream(World.HotFile(Bundle("ui/main.ab")), FileMode.Open)) file.SetLength(1000);
                break;
            case "a bundle only the hot update has deleted":
                File.Delete(World.HotFile(Bundle("ui/bag.ab")));
                break;
            case "a bundle the package also has deleted":
                File.Delete(World.HotFile(Bundle("ui/main.ab")));
                break;
            case "the Lua folder deleted":
                Directory.Delete(World.HotFile("Lua"), recursive: true);
                break;
            case "a script emptied":
                File.WriteAllText(World.HotFile("Lua/Init.lua"), "");
                break;
            case "a setting deleted":
                File.Delete(World.HotFile("Setting/items.json"));
                break;
        }
        using var server = new TestContentServer(World.Server);
        var view = StartAndCheck(server);
        StepUntil(() => Shell.Game.Resets == 1);

        // The server still has build 2, the build already installed, so the update is found
        // because of the damage alone.
        Assert.Equal("had True", view.Events[0]);
        // Only what was damaged is fetched again.
        var fetchedPaths = server.LogLines.Select(l => l.Split(' ')).Where(f => f[1] == "GET" && (f[2].EndsWith(".zip") || f[2].EndsWith(".ab")));
        // Bundles lie under the bundles folder and archives at the server's root, hence the two
        // ways to form the path. Comparing the whole sequence also rules out a second fetch.
        Assert.Equal(["/" + (fetched.EndsWith(".ab") ? Bundle(fetched) : fetched)], fetchedPaths.Select(f => f[2]));
        World.AssertClientMatchesServer(World.PackageOf(1));
        Assert.DoesNotContain(Shell.Errors, e => e.Contains("Exception"));
    }

    [Fact]
    public void A_resumed_update_unpacks_again_a_staged_folder_changed_since_and_installs_what_the_archive_holds()
    {
        World.Publish(2, V2);
        var stalling = true;
        var stall = ServerFaults.StallAfter("/ui/main.ab", World.Server, 5000);
        using var server = new TestContentServer(World.Server, (c, next) => stalling ? stall(c, next) : next(c));
        StartAndCheck(server);
        var stagedScript = World.StagingFile(2, "Lua/Init.lua");
        // The partial bundle shows that the update is unfinished, and Lua.files.txt that the
        // archive is already unpacked, so the script emptied below is not simply written later.
        StepUntil(() => File.Exists(World.StagingFile(2, Bundle("ui/main.ab.download"))) && File.Exists(World.StagingFile(2, "Lua.files.txt")));
        Kill();
        File.WriteAllText(stagedScript, "");
        stalling = false;

        StartAndCheck(server);
        StepUntil(() => Shell.Game.Resets == 1);

        // One request over both runs: the staged archive is still good, so it is unpacked again
        // and not downloaded again.
        Assert.Single(server.Requests("GET /lua.zip"));
        Assert.Equal("print('v2')", File.ReadAllText(World.HotFile("Lua/Init.lua")));
        World.AssertClientMatchesServer(World.PackageOf(1));
    }

    [Fact]
    public void A_newer_build_listing_fewer_bundles_removes_the_dropped_ones_at_the_switch()
    {
        World.Publish(2, V2.With(c => c.Bundles["extra/big.ab"] = TempTree.RandomBytes(200_000, 31)));
        using var server = new TestContentServer(World.Server);
        StartAndCheck(server);
        StepUntil(() => Shell.Game.Resets == 1);
        Kill();
        // Without this check the bundle's absence at the end could also mean that it was never
        // installed.
        Assert.True(File.Exists(World.HotFile(Bundle("extra/big.ab"))));
        // A file no list names, such as a remote sprite bundle, is not the switch's to remove.
        var unlisted = World.Tree.Write(Path.GetRelativePath(World.Tree.Root, World.HotFile(Bundle("remote/sprite.ab"))), [1, 2, 3]);

        // Build 3 starts from V2 and not from the build 2 published above, so it lacks
        // extra/big.ab too, and two bundles are dropped in all.
        World.Publish(3, V2.With(c =>
        {
            c.Bundles.Remove("ui/bag.ab");
            c.Lua["Init.lua"] = "print('v3')";
        }));
        StartAndCheck(server);
        StepUntil(() => Shell.Game.Resets == 1);

        Assert.False(File.Exists(World.HotFile(Bundle("extra/big.ab"))));
        Assert.False(File.Exists(World.HotFile(Bundle("ui/bag.ab"))));
        Assert.True(File.Exists(unlisted));
        Assert.True(File.Exists(World.HotFile(Bundle("ui/main.ab"))));
        World.AssertClientMatchesServer(World.PackageOf(1));
    }

    /// <summary>
    /// Without a local version there is nothing to compare build 2 with. The error is recorded, but
    /// the player is not held up: the view closes, the game is joined and build 2 is not installed.
    /// </summary>
    [Fact]
    public void A_missing_local_version_file_is_reported_and_the_game_starts_from_the_package()
    {
        File.Delete(Path.Combine(World.PackageOf(1), World.VersionName));
        World.Publish(2, V2);
        using var server = new TestContentServer(World.Server);
        var view = StartAndCheck(server);
        // No update is installed here, so the wait is for the manager to finish and not for a game
        // reset.
        Shell.Host.StepUntil(() => Shell.Manager.DownloadFinish, dt: 0.002f, wallSeconds: 10);

        Assert.Equal(["had False", "close", "join"], view.Events);
        Assert.Equal(UpdateErrorType.LocalVersionError, Shell.Manager.ErrorType);
        Assert.Contains(Shell.Errors, e => e.StartsWith("【DownloadManager】本地版本文件不存在或无法读取:" + World.VersionName));
        Assert.Empty(World.InstalledFiles());
    }
}

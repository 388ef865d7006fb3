/*
 * Runs the built client as a child process against loopback servers and judges it by its standard
 * error, exit code, installed files and the content server's request log. A test starts a client,
 * waits for log lines with WaitForLines, lets EntersTheMainScreen check the last stretch, then
 * calls Stop. Server faults and signatures are set through the world, in some tests while the
 * client is still running, so the lines of the failure must be waited for before the server is put
 * right.
 */
using Halyard.DevTool.Content;
using Microsoft.AspNetCore.Http;

namespace Halyard.Tools.Tests.GameEntry;

/// <summary>
/// The client as a user runs it, headless and unattended (--yes), against the real content server and game
/// server on loopback: the first start updates to the server's build and enters the main screen, later starts
/// find nothing to fetch, and a content server that fails gets its retry box until it answers.
/// </summary>
[Trait("Category", "EndToEnd")]
public sealed class GameEntryRunTests : IDisposable
{
    /// <summary>
    /// Logged when the check finds nothing to download. After an install the scripts start again
    /// and check once more, so a first start reaches this line too.
    /// </summary>
    private const string NothingToUpdate = "【DownloadManager】本次启动无资源更新，跳过下载";
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the first client of a test is a
    /// true first start.
    /// </summary>
    private readonly SampleGameWorld _world = new();

    public void Dispose() => _world.Dispose();

    private ClientRun StartHeadless(string? package = null) => new(_world.ClientArgumentsWithPackage(package ?? _world.Package, "--headless", "--yes"));

    /// <summary>Waits for each line in turn, so their order is checked too.</summary>
    private static void WaitForLines(ClientRun client, params string[] prefixes)
    {
        // WaitForLine searches from the client's first line on each call, so this loop proves only
        // that each prefix came, in whatever order; it also ensures that the snapshot below holds
        // them.
        foreach (var prefix in prefixes) client.WaitForLine(prefix);
        var at = -1;
        var lines = client.Lines;
        foreach (var prefix in prefixes)
        {
            // Searching from at + 1 makes each prefix match a later line than the one before. If
            // the last match was index 7 and the next prefix stands only at index 3, FindIndex
            // gives -1, and -1 > 7 fails.
            var next = Array.FindIndex(lines, at + 1, l => l.StartsWith(prefix, StringComparison.Ordinal));
            Assert.True(next > at, $"\"{prefix}\" is out of order in:\n{client.Log}");
            at = next;
        }
    }

    /// <summary>
    /// Its order check starts again from the first line, so it does not prove that these lines came
    /// after those of an earlier WaitForLines call. The client is left running for the caller to
    /// stop.
    /// </summary>
    private void EntersTheMainScreen(ClientRun client)
    {
        WaitForLines(client,
            "Game: join view shown",
            // The enciphered server list, the plain config and both tables of the sample's settings.
            "Game: settings loaded: 2 servers, 4 heroes, 5 buildings",
            "Game: main screen shown",
            "Game: connected to the game server " + _world.GameServerAddress,
            "Game: the game server says {");
        Assert.Contains(client.Lines, l => l.StartsWith("Game: the game server says", StringComparison.Ordinal) && l.Contains("\"hello\":\"main city\""));
    }

    [Fact]
    public void The_first_start_installs_the_servers_build_and_the_next_start_fetches_nothing()
    {
        using (var first = StartHeadless())
        {
            WaitForLines(first,
                "Game: scripts version 1 starting",
                "Game: loading window shown",
                "Game: the update needs",
                "Game: update installed",
                "Game: scripts version 2 starting",
                NothingToUpdate);
            EntersTheMainScreen(first);
            Assert.Equal(0, first.Stop());
            // Stop has waited for the exit and for the output to drain, so Lines is complete here
            // and a count or an absence means something.
            Assert.Single(first.Lines, l => l.StartsWith("Game: update installed", StringComparison.Ordinal));
            Assert.DoesNotContain(first.Lines, l => l.StartsWith("[exception]", StringComparison.Ordinal));
        }
        _world.World.AssertClientMatchesServer(_world.Package);
        // The builds are reproducible: the server's build differs from the package's in its scripts' version
        // alone, so the scripts' archive is the one file fetched.
        var fetched = _world.ContentServer.LogLines.Select(l => l.Split(' ')).Where(p => p[1] == "GET" && p[2] != "/" + _world.World.VersionName).Select(p => p[2]).Distinct();
        Assert.Equal(["/lua.zip"], fetched);
        // The server's log runs on across clients; this marks where the second start's requests
        // begin.
        var requestsBefore = _world.ContentServer.LogLines.Length;

        using (var second = StartHeadless())
        {
            WaitForLines(second, "Game: scripts version 2 starting", NothingToUpdate);
            EntersTheMainScreen(second);
            Assert.Equal(0, second.Stop());
            Assert.DoesNotContain(second.Lines, l => l.StartsWith("Game: the update needs", StringComparison.Ordinal));
        }
        // Only the version file was asked for: the lists agree, so no file list and no file.
        var requests = _world.ContentServer.LogLines[requestsBefore..];
        Assert.Equal(["GET /" + _world.World.VersionName], requests.Select(l => string.Join(' ', l.Split(' ').Skip(1).Take(2))).ToArray());
        _world.World.AssertClientMatchesServer(_world.Package);
    }

    [Fact]
    public void A_package_newer_than_the_data_folder_wipes_it_and_the_check_runs_from_the_package()
    {
        // Leaves the server's build 2 in the data folder, so that the package of build 3 is newer
        // than what is installed.
        using (var first = StartHeadless())
        {
            WaitForLines(first, "Game: update installed", "Game: scripts version 2 starting");
            EntersTheMainScreen(first);
            first.Stop();
        }
        var newer = _world.NewerPackage(3);

        using var second = StartHeadless(newer);
        WaitForLines(second,
            "【DownloadManager】|CheckVersion|Streaming build:3    <=====>    Local build:2!",
            "【DownloadManager】清理热更目录!!!",
            "Game: scripts version 3 starting",
            // The server is where the content comes from: its build goes in again over the package's.
            "Game: update installed",
            "Game: scripts version 2 starting");
        EntersTheMainScreen(second);
        Assert.Equal(0, second.Stop());
        _world.World.AssertClientMatchesServer(newer);
    }

    [Fact]
    public void A_client_killed_in_the_middle_of_the_download_converges_on_the_servers_build_at_its_next_start()
    {
        _world.ServeWith(ServerFaults.StallAfter("lua.zip", _world.World.Server, 100));
        using (var killed = StartHeadless())
        {
            killed.WaitForLine("【DownloadManager】开始下载lua.zip");
            // Puts the kill inside the stalled transfer. There is no Stop: leaving the block
            // disposes the ClientRun, which kills the process tree, so the client gets no chance
            // to finish or tidy up.
            Thread.Sleep(300);
        }
        // The scripts travel in lua.zip, so a .lua file here would mean that an incomplete archive
        // had been unpacked.
        Assert.DoesNotContain(_world.World.InstalledFiles(), f => f.EndsWith(".lua", StringComparison.Ordinal));

        _world.ServeWith();
        using var next = StartHeadless();
        WaitForLines(next, "Game: scripts version 1 starting", "Game: update installed", "Game: scripts version 2 starting");
        EntersTheMainScreen(next);
        Assert.Equal(0, next.Stop());
        _world.World.AssertClientMatchesServer(_world.Package);
    }

    [Fact]
    public void A_game_server_that_refuses_is_reported_and_the_box_offers_to_reconnect()
    {
        // Port 0 has the system pick a free port. It must be read before Stop, after which this
        // listener no longer accepts and a connection is refused.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var arguments = _world.ClientArguments("--headless", "--yes").ToList();
        // Replaces the value after --server. The flag must be present: without it IndexOf gives -1
        // and the write would land on index 0.
        arguments[arguments.IndexOf("--server") + 1] = "127.0.0.1:" + port;

        using var client = new ClientRun([.. arguments]);
        WaitForLines(client,
            "Game: main screen shown",
            "Game: connecting to the game server 127.0.0.1:" + port,
            "[warning] Game: no connection to the game server 127.0.0.1:" + port,
            "Game: --yes answers \"无法连接服务器 127.0.0.1:" + port + "\" with \"重新连接\"");
        // The answer reconnects at once: a second attempt follows the box.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // WaitForLine would find the first attempt's line again, so attempts are counted instead,
        // for up to ten seconds.
        while (client.Lines.Count(l => l.StartsWith("Game: connecting to the game server", StringComparison.Ordinal)) < 2 && watch.Elapsed.TotalSeconds < 10)
            Thread.Sleep(20);
        Assert.True(client.Lines.Count(l => l.StartsWith("Game: connecting to the game server", StringComparison.Ordinal)) >= 2, client.Log);
        Assert.Equal(0, client.Stop());
    }

    [Fact]
    public void A_content_server_that_answers_with_errors_gets_the_retry_box_until_it_serves_and_then_the_update_runs()
    {
        // Read by the handler on the server's threads and written by the test, hence Volatile on
        // both sides.
        var failing = 1;
        _world.ServeWith((context, next) =>
        {
            if (Volatile.Read(ref failing) == 0 || !context.Request.Path.Value!.EndsWith("-version.txt", StringComparison.Ordinal)) return next(context);
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return Task.CompletedTask;
        });
        using var client = StartHeadless();
        client.WaitForLine("[warning] Game: the hot update reports 1001; offering a retry");
        client.WaitForLine("Game: --yes answers");
        // A missing folder and an empty one both count as nothing installed.
        Assert.False(Directory.Exists(_world.World.HotFolder) && _world.World.InstalledFiles().Any(), "nothing is installed while the server fails");

        // The same client is still running with --yes answering its box, so a later retry must
        // succeed without a restart.
        Volatile.Write(ref failing, 0);
        WaitForLines(client, "Game: update installed", "Game: scripts version 2 starting", NothingToUpdate);
        EntersTheMainScreen(client);
        Assert.Equal(0, client.Stop());
        _world.World.AssertClientMatchesServer(_world.Package);
    }

    [Fact]
    public void A_client_given_a_content_key_refuses_a_build_signed_by_another_key_until_the_server_signs_it_with_its_own()
    {
        using var key = ContentSigningKey.Generate();
        using var stranger = ContentSigningKey.Generate();
        _world.SignServerBuild(stranger);
        using var client = new ClientRun(_world.ClientArguments("--headless", "--yes", "--content-key", key.PublicKeyText));
        client.WaitForLine("Game: --yes answers \"更新内容签名无效\"");
        Assert.False(Directory.Exists(_world.World.HotFolder) && _world.World.InstalledFiles().Any(), "nothing is installed while the signature is wrong");

        // Signed anew under the running client: its next retry must accept the build, which shows
        // that the key was the reason for the refusal.
        _world.SignServerBuild(key);
        WaitForLines(client, "Game: update installed", "Game: scripts version 2 starting", NothingToUpdate);
        EntersTheMainScreen(client);
        // That line says the update's signature is not being checked; its absence shows that the
        // check was on when the build was accepted.
        Assert.DoesNotContain(client.Lines, l => l.Contains("热更内容不校验签名"));
        Assert.Equal(0, client.Stop());
        _world.World.AssertClientMatchesServer(_world.Package);
    }
}

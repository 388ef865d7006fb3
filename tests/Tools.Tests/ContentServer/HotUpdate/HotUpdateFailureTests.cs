/*
 * Drives the client's hot update against a local content server that fails in chosen ways, and
 * checks what is retried, reported and installed. A test publishes build 1 and a changed build 2,
 * starts the server with its faults, and calls StartAndCheck to run a client whose package is
 * build 1. PumpUntil then advances the client until the view shows a pop-up or the game is reset,
 * which marks an installed update. After that the test reads the server's request log, the shell's
 * errors and the files on disk. The world's folders and the current shell are shared by the
 * helpers.
 */
using System.IO.Compression;
using Microsoft.AspNetCore.Http;
using Vantor;

namespace Halyard.Tools.Tests.ContentServer;

public sealed class HotUpdateFailureTests : IDisposable
{
    /// <summary>
    /// The frame time handed to the host on each pump.
    /// </summary>
    private const float Frame = 0.002f;
    private readonly UpdateWorld _world = new();
    private readonly Content _v1 = Content.Sample();
    private ShellHost? _shell;

    /// <summary>
    /// The shell goes first because it works on folders that belong to the world.
    /// </summary>
    public void Dispose()
    {
        _shell?.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Replaces any earlier shell and begins the check. The address must be set before StartCheck,
    /// and the returned view collects the pop-ups that the tests look at.
    /// </summary>
    private LoadingView StartAndCheck(TestContentServer server, int packageBuild = 1)
    {
        _shell?.Dispose();
        _shell = new ShellHost(_world.PackageOf(packageBuild), _world.Data);
        RkUpdateHelper.ClearExpiredAppData();
        AppConfig.resUrl = server.BaseUrl;
        var view = new LoadingView();
        view.StartCheck(_shell.Manager);
        return view;
    }

    /// <summary>
    /// Needs StartAndCheck to have run, since it uses the current shell.
    /// </summary>
    private void PumpUntil(Func<bool> condition, double wallSeconds = 60) => _shell!.Host.PumpUntil(condition, wallSeconds, Frame);

    private string Bundle(string path) => _world.BundlesRelative + path;

    /// <summary>Answers the first <paramref name="times"/> GETs of a path with other bytes of the same length.</summary>
    private static Func<HttpContext, RequestDelegate, Task> ServeOnce(string pathPart, byte[] instead, int times = 1)
    {
        // Shared by all requests that reach this handler, so the count goes on from one request to
        // the next.
        var left = times;
        return async (c, next) =>
        {
            // The decrement stands last, so only GETs of the wanted path use up the count. With
            // times = 1 the first takes it from 1 to 0 and gets the other bytes; the second takes
            // it to -1 and is passed on. Interlocked keeps the count right when requests run at
            // the same time.
            if (c.Request.Method != "GET" || !c.Request.Path.Value!.EndsWith(pathPart, StringComparison.Ordinal) || Interlocked.Decrement(ref left) < 0)
            {
                await next(c);
                return;
            }
            c.Response.ContentLength = instead.Length;
            await c.Response.Body.WriteAsync(instead);
        };
    }

    private static byte[] ZipOf(params (string Name, string Text)[] files)
    {
        using var buffer = new MemoryStream();
        // The archive must be disposed before the buffer is read, because its directory is written
        // only then. leaveOpen keeps the buffer usable afterwards.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, text) in files)
            {
                using var writer = new StreamWriter(zip.CreateEntry(name).Open());
                writer.Write(text);
            }
        return buffer.ToArray();
    }

    [Fact]
    public void Three_files_that_keep_failing_give_five_rounds_on_the_first_and_then_1000_with_all_three()
    {
        _world.Publish(1, _v1);
        _world.Publish(2, _v1.With(c =>
        {
            c.Bundles["x.ab"] = TempTree.RandomBytes(4000, 21);
            c.Bundles["y.ab"] = TempTree.RandomBytes(50_000, 22);
            c.Bundles["z.ab"] = TempTree.RandomBytes(4000, 23);
        }));
        // A server error, a body cut short and a disk that refuses the file (a folder stands in its place).
        Directory.CreateDirectory(_world.HotFile(Bundle("z.ab")));
        // The handlers read this on each request, so setting it to false later mends the running
        // server.
        var failing = true;
        var x = ServerFaults.Status("/x.ab", 500);
        var y = ServerFaults.Truncate("/y.ab", _world.Server, 1000);
        using var server = new TestContentServer(_world.Server,
            (c, next) => failing ? x(c, next) : next(c),
            (c, next) => failing ? y(c, next) : next(c));
        var view = StartAndCheck(server);
        PumpUntil(() => view.Pops.Count > 0);

        var expected = Bundle("x.ab") + "\n" + Bundle("y.ab") + "\n" + Bundle("z.ab") + "\n";
        // One pop-up names all three files, one per line, in this order.
        Assert.Equal([("1000", expected)], view.Pops);
        // Six requests for x.ab against one for each of the others: the rounds repeat only the
        // first failed file.
        Assert.Equal(6, server.Requests("GET /" + Bundle("x.ab")).Length);
        Assert.Single(server.Requests("GET /" + Bundle("y.ab")));
        Assert.Single(server.Requests("GET /" + Bundle("z.ab")));
        // The message says "download round N, failed resource". It names z.ab in all five rounds,
        // although the server sees z.ab requested only once.
        for (var round = 1; round <= 5; round++)
            Assert.Contains(_shell!.Errors, e => e.StartsWith($"【DownloadManager】第{round}轮下载,失败资源:{Bundle("z.ab")}"));
        // The version file must not be there while files are missing, or the client would count as
        // updated.
        Assert.False(File.Exists(_world.HotFile(_world.VersionName)));

        // "1000" answered with ReDownload: every listed file once more, no further rounds.
        _shell!.Manager.ReDownload();
        // Pop-ups add up in the list, so the second one makes the count 2.
        PumpUntil(() => view.Pops.Count > 1);
        // One more request than before for each: 6 + 1 = 7 here and 1 + 1 = 2 below.
        Assert.Equal(7, server.Requests("GET /" + Bundle("x.ab")).Length);
        Assert.Equal(2, server.Requests("GET /" + Bundle("y.ab")).Length);

        // The server mends, the disk too, and the next answer installs the update.
        failing = false;
        // This form of Delete works only on an empty folder, so it also shows that nothing was put
        // inside it.
        Directory.Delete(_world.HotFile(Bundle("z.ab")));
        _shell.Manager.ReDownload();
        PumpUntil(() => _shell.Game.Resets == 1);
        _world.AssertClientMatchesServer(_world.PackageOf(1));
    }

    [Fact]
    public void ClearCache_after_1000_deletes_the_failed_copies_and_quits()
    {
        _world.Publish(1, _v1);
        _world.Publish(2, _v1.With(c => c.Bundles["x.ab"] = TempTree.RandomBytes(4000, 21)));
        using var server = new TestContentServer(_world.Server, ServerFaults.Status("/x.ab", 404));
        var view = StartAndCheck(server);
        PumpUntil(() => view.Pops.Count > 0);
        // Puts a copy in place, so the check on deletion below has something to find whatever the
        // failed download left behind.
        _world.Tree.Write("data/ResData/" + Bundle("x.ab"), [1, 2, 3]);

        _shell!.Manager.ClearCache();

        Assert.False(File.Exists(_world.HotFile(Bundle("x.ab"))));
        Assert.True(_shell.Runtime.QuitRequested);
    }

    [Fact]
    public void A_corrupted_archive_is_deleted_fetched_and_unpacked_again()
    {
        _world.Publish(1, _v1);
        _world.Publish(2, _v1.With(c => c.Lua["Init.lua"] = "print('v2')"));
        // The replacement has the length of the real archive, so a check on size alone would not
        // notice it.
        var length = (int)new FileInfo(_world.ServerFile("lua.zip")).Length;
        using var server = new TestContentServer(_world.Server, ServeOnce("/lua.zip", TempTree.RandomBytes(length, 5)));
        var view = StartAndCheck(server);
        PumpUntil(() => _shell!.Game.Resets == 1);

        // The first request got the wrong bytes and the second the real archive.
        Assert.Equal(2, server.Requests("GET /lua.zip").Length);
        // The two messages say that the MD5 differs from the server's and that unpacking the file
        // failed.
        Assert.Contains(_shell!.Errors, e => e.StartsWith("【DownloadManager】 lua.zip Check Fail@与服务器MD5不同!!!!!"));
        Assert.Contains(_shell.Errors, e => e.StartsWith("解压文件出错, File: "));
        Assert.Equal("print('v2')", File.ReadAllText(_world.HotFile("Lua/Init.lua")));
        // The client recovers without asking the player.
        Assert.Empty(view.Pops);
        _world.AssertClientMatchesServer(_world.PackageOf(1));
    }

    [Fact]
    public void A_wrong_but_valid_archive_beside_a_good_one_is_fetched_again_while_the_good_one_stays_installed()
    {
        _world.Publish(1, _v1);
        _world.Publish(2, _v1.With(c =>
        {
            c.Lua["Init.lua"] = "print('v2')";
            c.Settings["items.json"] = "{\"v\":2}";
        }));
        // This archive opens and unpacks without trouble, so only its content gives it away: it
        // holds other text than the published one.
        using var server = new TestContentServer(_world.Server, ServeOnce("/lua.zip", ZipOf(("Init.lua", "print('stale')"))));
        var view = StartAndCheck(server);
        PumpUntil(() => _shell!.Game.Resets == 1);

        Assert.Equal(2, server.Requests("GET /lua.zip").Length);
        // The good archive is fetched once, so the trouble with the other does not repeat it.
        Assert.Single(server.Requests("GET /setting.zip"));
        Assert.Equal("{\"v\":2}", File.ReadAllText(_world.HotFile("Setting/items.json")));
        _world.AssertClientMatchesServer(_world.PackageOf(1));
    }

    [Fact]
    public void An_archive_with_an_entry_outside_its_folder_is_an_unpack_failure_that_writes_nothing_outside()
    {
        _world.Publish(1, _v1);
        _world.Publish(2, _v1.With(c => c.Lua["Init.lua"] = "print('v2')"));
        // The server's version file names this archive's digest, so only the unpacking can refuse it.
        File.WriteAllBytes(_world.ServerFile("lua.zip"), ZipOf(("Init.lua", "x"), ("../escaped.txt", "owned")));
        // A line holds name, MD5 and length. The one for lua.zip is rewritten to match the archive
        // just put in place, and the others stay as they are.
        var version = File.ReadAllLines(_world.ServerFile(_world.VersionName))
            .Select(l => l.StartsWith("lua.zip,") ? $"lua.zip,{FileDigest.Md5(_world.ServerFile("lua.zip"))},{new FileInfo(_world.ServerFile("lua.zip")).Length}" : l);
        File.WriteAllText(_world.ServerFile(_world.VersionName), string.Join("\n", version) + "\n");
        using var server = new TestContentServer(_world.Server);
        var view = StartAndCheck(server);
        PumpUntil(() => view.Pops.Count > 0);

        Assert.Equal([("1000", "lua.zip\n")], view.Pops);
        // Fetching again cannot help, since the server gives the same archive each time; the
        // client gives up after five requests.
        Assert.Equal(5, server.Requests("GET /lua.zip").Length);
        // Two places are checked: the entry climbs one level, which leads to the hot update folder
        // from Lua, or to the data folder from the hot update folder.
        Assert.False(File.Exists(_world.HotFile("escaped.txt")));
        Assert.False(File.Exists(Path.Combine(_world.Data, "escaped.txt")));
        Assert.Contains(_shell!.Errors, e => e.StartsWith("解压文件出错, File: ") && e.Contains("would land outside"));
        // Without the archive the update is not complete, so no version file may be stored.
        Assert.False(File.Exists(_world.HotFile(_world.VersionName)));
    }

    [Fact]
    public void A_file_list_path_leaving_the_hot_update_folder_is_skipped()
    {
        _world.Publish(1, _v1);
        _world.Publish(2, _v1.With(c => c.Bundles["ui/main.ab"] = TempTree.RandomBytes(100, 9)));
        var list = _world.ServerFile(Bundle("filelist.txt"));
        // Adds a line whose path climbs out of the bundle folder; the entries before it stay
        // valid.
        File.AppendAllText(list, "../../../escaped.ab,0123456789abcdef0123456789abcdef,3\n");
        // The list has changed, so its MD5 and length in the version file are renewed. Otherwise
        // the list would not match them, and the test would not be about the path.
        var version = File.ReadAllLines(_world.ServerFile(_world.VersionName))
            .Select(l => l.StartsWith("filelist.txt,") ? $"filelist.txt,{FileDigest.Md5(list)},{new FileInfo(list).Length}" : l);
        File.WriteAllText(_world.ServerFile(_world.VersionName), string.Join("\n", version) + "\n");
        using var server = new TestContentServer(_world.Server);
        StartAndCheck(server);
        // The bad line does not stop the update: the game is still reset.
        PumpUntil(() => _shell!.Game.Resets == 1);

        // The message says that the path is not legal and is skipped.
        Assert.Contains(_shell!.Errors, e => e.StartsWith("【DownloadManager】 CompareFilelist -> 路径不合法,跳过:../../../escaped.ab"));
        Assert.Empty(server.Requests("GET /escaped.ab"));
        // The valid change from the same list is installed with its exact bytes. RandomBytes is
        // called with the same size and seed as when the build was published.
        Assert.Equal(TempTree.RandomBytes(100, 9), File.ReadAllBytes(_world.HotFile(Bundle("ui/main.ab"))));
    }
}

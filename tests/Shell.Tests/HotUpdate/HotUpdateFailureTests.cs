/*
 * Makes single files of an update fail in transfer, on disk, in the digest check or while
 * unpacking, and follows the retries to a recovery or to the 1000 box. Each test publishes build 2
 * over build 1, puts a fault in the server or the folders, starts a client and steps it until the
 * box pops or the game resets. Request counts are the main evidence, as they separate the first
 * download, the retry rounds and the player's answer to the box. ServeOnce and ZipOf supply the
 * wrong bodies.
 */
using System.IO.Compression;
using Microsoft.AspNetCore.Http;
using Vantor;

namespace Halyard.Shell.Tests.HotUpdate;

/// <summary>
/// The 1000 box carries the failed paths, each followed by a line break, and the tests compare that
/// text exactly.
/// </summary>
public sealed class HotUpdateFailureTests : HotUpdateScenario
{

    private string Bundle(string path) => World.BundlesRelative + path;

    /// <summary>Answers the first <paramref name="times"/> GETs of a path with other bytes of the same length.</summary>
    private static Func<HttpContext, RequestDelegate, Task> ServeOnce(string pathPart, byte[] instead, int times = 1)
    {
        // Captured by the handler, so the count runs across all requests to the server and not per
        // connection.
        var left = times;
        return async (c, next) =>
        {
            // The counter comes last so that only matching GETs use it up, and it is interlocked
            // because requests can overlap. With times at 1 the first match takes it to 0 and gets
            // the other bytes; the second takes it to -1 and gets the real file.
            if (c.Request.Method != "GET" || !c.Request.Path.Value!.EndsWith(pathPart, StringComparison.Ordinal) || Interlocked.Decrement(ref left) < 0)
            {
                await next(c);
                return;
            }
            c.Response.ContentLength = instead.Length;
            await c.Response.Body.WriteAsync(instead);
        };
    }

    /// <summary>
    /// Entry names go in as given, even one with ../ in it, which the test of unpacking outside the
    /// folder relies on.
    /// </summary>
    private static byte[] ZipOf(params (string Name, string Text)[] files)
    {
        using var buffer = new MemoryStream();
        // The archive's directory is written on disposal, so the bytes are copied only after this
        // block.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, text) in files)
            {
                // An archive being created allows one open entry at a time, so each writer is
                // closed before the next entry begins.
                using var writer = new StreamWriter(zip.CreateEntry(name).Open());
                writer.Write(text);
            }
        return buffer.ToArray();
    }

    [Fact]
    public void Three_files_that_keep_failing_give_five_rounds_on_the_first_and_then_1000_with_all_three()
    {
        World.Publish(1, V1);
        World.Publish(2, V1.With(c =>
        {
            c.Bundles["x.ab"] = TempTree.RandomBytes(4000, 21);
            c.Bundles["y.ab"] = TempTree.RandomBytes(50_000, 22);
            c.Bundles["z.ab"] = TempTree.RandomBytes(4000, 23);
        }));
        // A server error, a body cut short and a disk that refuses the file (a folder stands in its place).
        Directory.CreateDirectory(World.StagingFile(2, Bundle("z.ab")));
        // Both faults read this flag at each request, so clearing it mends the server while the
        // client keeps running.
        var failing = true;
        var x = ServerFaults.Status("/x.ab", 500);
        var y = ServerFaults.Truncate("/y.ab", World.Server, 1000);
        using var server = new TestContentServer(World.Server,
            (c, next) => failing ? x(c, next) : next(c),
            (c, next) => failing ? y(c, next) : next(c));
        var view = StartAndCheck(server);
        StepUntil(() => view.Pops.Count > 0);

        // The box lists the files in this order, whatever the kind of failure.
        var expected = Bundle("x.ab") + "\n" + Bundle("y.ab") + "\n" + Bundle("z.ab") + "\n";
        Assert.Equal([("1000", expected)], view.Pops);
        // One first attempt and five rounds make six. The rounds are spent on x.ab, so the other
        // two are requested only once.
        Assert.Equal(6, server.Requests("GET /" + Bundle("x.ab")).Length);
        Assert.Single(server.Requests("GET /" + Bundle("y.ab")));
        Assert.Single(server.Requests("GET /" + Bundle("z.ab")));
        for (var round = 1; round <= 5; round++)
            Assert.Contains(Shell.Errors, e => e.StartsWith($"【DownloadManager】第{round}轮下载,失败资源:{Bundle("z.ab")}"));
        // The version file reaches the hot-update folder only with an installed build, so its
        // absence shows that nothing was switched.
        Assert.False(File.Exists(World.HotFile(World.VersionName)));

        // "1000" answered with ReDownload: every listed file once more, no further rounds.
        Shell.Manager.ReDownload();
        StepUntil(() => view.Pops.Count > 1);
        // The answer adds one request per file, 6 + 1 and 1 + 1; a new set of rounds would have
        // added more.
        Assert.Equal(7, server.Requests("GET /" + Bundle("x.ab")).Length);
        Assert.Equal(2, server.Requests("GET /" + Bundle("y.ab")).Length);

        // The server mends, the disk too, and the next answer installs the update.
        failing = false;
        // A delete without recursion throws on a folder with content, so this also shows that
        // nothing was put inside it.
        Directory.Delete(World.StagingFile(2, Bundle("z.ab")));
        Shell.Manager.ReDownload();
        StepUntil(() => Shell.Game.Resets == 1);
        World.AssertClientMatchesServer(World.PackageOf(1));
    }

    [Fact]
    public void ClearCache_after_1000_deletes_the_staged_copies_of_the_failed_files_and_quits()
    {
        World.Publish(1, V1);
        World.Publish(2, V1.With(c => c.Bundles["x.ab"] = TempTree.RandomBytes(4000, 21)));
        using var server = new TestContentServer(World.Server, ServerFaults.Status("/x.ab", 404));
        var view = StartAndCheck(server);
        StepUntil(() => view.Pops.Count > 0);
        var staged = World.StagingFile(2, Bundle("x.ab"));
        // The 404 never delivered this file, so a staged copy is written by hand to give
        // ClearCache something to delete.
        World.Tree.Write(Path.GetRelativePath(World.Tree.Root, staged), [1, 2, 3]);

        Shell.Manager.ClearCache();

        Assert.False(File.Exists(staged));
        Assert.True(Shell.Runtime.QuitRequested);
    }

    [Fact]
    public void A_corrupted_archive_is_deleted_fetched_and_unpacked_again()
    {
        World.Publish(1, V1);
        World.Publish(2, V1.With(c => c.Lua["Init.lua"] = "print('v2')"));
        // The random bytes get the real archive's length, so a size check alone would accept them
        // and the digest has to refuse them.
        var length = (int)new FileInfo(World.ServerFile("lua.zip")).Length;
        using var server = new TestContentServer(World.Server, ServeOnce("/lua.zip", TempTree.RandomBytes(length, 5)));
        var view = StartAndCheck(server);
        StepUntil(() => Shell.Game.Resets == 1);

        Assert.Equal(2, server.Requests("GET /lua.zip").Length);
        Assert.Contains(Shell.Errors, e => e.StartsWith("【DownloadManager】 lua.zip Check Fail@与服务器MD5不同!!!!!"));
        // The damaged copy is refused by its digest before anything is unpacked from it.
        Assert.DoesNotContain(Shell.Errors, e => e.StartsWith("解压文件出错, File: "));
        Assert.Equal("print('v2')", File.ReadAllText(World.HotFile("Lua/Init.lua")));
        // The second fetch succeeds within the retry rounds, so the player never sees a box.
        Assert.Empty(view.Pops);
        World.AssertClientMatchesServer(World.PackageOf(1));
    }

    /// <summary>
    /// The stale archive opens and unpacks without error, so only the comparison with the version
    /// file can tell that it is wrong.
    /// </summary>
    [Fact]
    public void A_wrong_but_valid_archive_beside_a_good_one_is_fetched_again_while_the_good_one_stays_installed()
    {
        World.Publish(1, V1);
        World.Publish(2, V1.With(c =>
        {
            c.Lua["Init.lua"] = "print('v2')";
            c.Settings["items.json"] = "{\"v\":2}";
        }));
        using var server = new TestContentServer(World.Server, ServeOnce("/lua.zip", ZipOf(("Init.lua", "print('stale')"))));
        var view = StartAndCheck(server);
        StepUntil(() => Shell.Game.Resets == 1);

        Assert.Equal(2, server.Requests("GET /lua.zip").Length);
        // The retry is for the failed archive alone; the settings archive that passed is not
        // fetched with it.
        Assert.Single(server.Requests("GET /setting.zip"));
        // The archive that passed is not reported missing by a later pass.
        Assert.DoesNotContain(Shell.Errors, e => e.Contains("Check Fail@文件不存在"));
        Assert.Equal("{\"v\":2}", File.ReadAllText(World.HotFile("Setting/items.json")));
        World.AssertClientMatchesServer(World.PackageOf(1));
    }

    [Fact]
    public void An_archive_with_an_entry_outside_its_folder_is_an_unpack_failure_that_writes_nothing_outside()
    {
        World.Publish(1, V1);
        World.Publish(2, V1.With(c => c.Lua["Init.lua"] = "print('v2')"));
        // The server's version file names this archive's digest, so only the unpacking can refuse it.
        File.WriteAllBytes(World.ServerFile("lua.zip"), ZipOf(("Init.lua", "x"), ("../escaped.txt", "owned")));
        // Lines have the form name, MD5, length. Only the one for lua.zip is replaced, and with
        // both values matching, the archive passes the check and reaches the unpacking.
        var version = File.ReadAllLines(World.ServerFile(World.VersionName))
            .Select(l => l.StartsWith("lua.zip,") ? $"lua.zip,{FileDigest.Md5(World.ServerFile("lua.zip"))},{new FileInfo(World.ServerFile("lua.zip")).Length}" : l);
        File.WriteAllText(World.ServerFile(World.VersionName), string.Join("\n", version) + "\n");
        using var server = new TestContentServer(World.Server);
        var view = StartAndCheck(server);
        StepUntil(() => view.Pops.Count > 0);

        Assert.Equal([("1000", "lua.zip\n")], view.Pops);
        // The first download and five retry rounds, like any file that keeps failing.
        Assert.Equal(6, server.Requests("GET /lua.zip").Length);
        // The entry climbs one level, so it is looked for beside the installed Lua folder, beside
        // the staged one and at the top of the data folder.
        Assert.False(File.Exists(World.HotFile("escaped.txt")));
        Assert.False(File.Exists(World.StagingFile(2, "escaped.txt")));
        Assert.False(File.Exists(Path.Combine(World.Data, "escaped.txt")));
        Assert.Contains(Shell.Errors, e => e.StartsWith("解压文件出错, File: ") && e.Contains("would land outside"));
        Assert.False(File.Exists(World.HotFile(World.VersionName)));
    }

    /// <summary>
    /// A bad path costs only its own line: the update still completes and installs the valid bundle
    /// listed with it.
    /// </summary>
    [Fact]
    public void A_file_list_path_leaving_the_hot_update_folder_is_skipped()
    {
        World.Publish(1, V1);
        World.Publish(2, V1.With(c => c.Bundles["ui/main.ab"] = TempTree.RandomBytes(100, 9)));
        var list = World.ServerFile(Bundle("filelist.txt"));
        File.AppendAllText(list, "../../../escaped.ab,0123456789abcdef0123456789abcdef,3\n");
        // The added line changes the list's digest and length. Without new values here the list
        // would be refused as a whole and the path check never reached.
        var version = File.ReadAllLines(World.ServerFile(World.VersionName))
            .Select(l => l.StartsWith("filelist.txt,") ? $"filelist.txt,{FileDigest.Md5(list)},{new FileInfo(list).Length}" : l);
        File.WriteAllText(World.ServerFile(World.VersionName), string.Join("\n", version) + "\n");
        using var server = new TestContentServer(World.Server);
        StartAndCheck(server);
        StepUntil(() => Shell.Game.Resets == 1);

        Assert.Contains(Shell.Errors, e => e.StartsWith("【DownloadManager】 CompareFilelist -> 路径不合法,跳过:../../../escaped.ab"));
        Assert.Empty(server.Requests("GET /escaped.ab"));
        // The same length and seed give the same bytes, so the expected content is generated again
        // instead of being kept from the publishing.
        Assert.Equal(TempTree.RandomBytes(100, 9), File.ReadAllBytes(World.HotFile(Bundle("ui/main.ab"))));
    }
}

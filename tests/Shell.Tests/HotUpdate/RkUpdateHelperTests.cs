/*
 * Exercises the file operations that RkUpdateHelper offers to scripts: unpacking, saving text,
 * clearing the data folder, downloading and restarting. Paths passed to it are relative to the
 * hot-update folder, which is data/ResData in the scratch tree; the tests therefore name the same
 * file either through the tree or through Hot. Failures come back as a false result or through the
 * callback, and the log captured by the shell is searched for the matching message. The last test
 * sends paths that lead out of that folder through saving, unpacking and downloading.
 */
using System.IO.Compression;
using Vantor;

namespace Halyard.Shell.Tests.HotUpdate;

public sealed class RkUpdateHelperTests : IDisposable
{
    private readonly TempTree _tree = new("helper");
    private readonly ShellHost _shell;

    public RkUpdateHelperTests() => _shell = new ShellHost(_tree.PathOf("package"), _tree.PathOf("data"));

    public void Dispose()
    {
        _shell.Dispose();
        _tree.Dispose();
    }

    /// <summary>
    /// Needs the running shell, which determines AppDataPath. The messages checked below quote full
    /// paths, so they are built with this too.
    /// </summary>
    private static string Hot(string relative) => Path.Combine(VResourceModule.AppDataPath, relative);

    [Fact]
    public void UnZip_of_a_missing_archive_fails_naming_the_full_path()
    {
        Assert.False(RkUpdateHelper.UnZip("none.zip", "Out"));
        Assert.Contains(_shell.Errors, e => e.StartsWith(RkUpdateHelper.TAG + "解压失败，文件不存在：" + Hot("none.zip")));
    }

    [Fact]
    public void UnZip_replaces_the_old_content_of_the_target_and_a_broken_archive_fails_with_its_digest()
    {
        var zip = _tree.PathOf("data/ResData/pack.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(zip)!);
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        using (var writer = new StreamWriter(archive.CreateEntry("new.txt").Open()))
            writer.Write("new");
        _tree.Write("data/ResData/Out/old.txt", "old");

        Assert.True(RkUpdateHelper.UnZip("pack.zip", "Out"));
        // Only new.txt is left: the archive replaces the folder as a whole and is not merged into
        // it.
        Assert.Equal(["new.txt"], Directory.GetFiles(Hot("Out")).Select(Path.GetFileName));

        var broken = _tree.Write("data/ResData/broken.zip", [1, 2, 3]);
        Assert.False(RkUpdateHelper.UnZip("broken.zip", "Out"));
        Assert.Contains(_shell.Errors, e => e.StartsWith(RkUpdateHelper.TAG + "解压文件出错, File: " + Hot("broken.zip") + ", MD5: " + FileDigest.Md5(broken)));
        // The broken archive was aimed at the same folder, and the content unpacked before it must
        // survive the failure.
        Assert.True(File.Exists(Hot("Out/new.txt")));
    }

    [Fact]
    public void UnZip_of_an_archive_larger_than_the_free_space_is_refused_before_writing_and_the_old_folder_stays()
    {
        // The small disk comes first, so that the archive and the old folder are written onto it.
        // As a local of the test it is released before Dispose removes the tree.
        using var disk = new SmallTmpfs(_tree.PathOf("data"), 1);
        var zip = Hot("bomb.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(zip)!);
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        using (var entry = archive.CreateEntry("zeros.bin", CompressionLevel.SmallestSize).Open())
            entry.Write(new byte[4 * 1024 * 1024]);
        _tree.Write("data/ResData/Out/old.txt", "old");

        Assert.False(RkUpdateHelper.UnZip("bomb.zip", "Out"));
        Assert.Contains(_shell.Errors, e => e.StartsWith(RkUpdateHelper.TAG + "解压文件出错, File: " + zip) && e.Contains("free"));
        Assert.Equal(["old.txt"], Directory.GetFiles(Hot("Out")).Select(Path.GetFileName));
        // Out.unzip is the folder beside the target that must not be left behind after a refusal.
        Assert.False(Directory.Exists(Hot("Out.unzip")));
    }

    [Fact]
    public void SaveTextToFile_creates_the_folder_and_replaces_the_file_and_ClearAppData_removes_everything()
    {
        RkUpdateHelper.SaveTextToFile("a/b/c.txt", "one");
        // Text outside ASCII shows that the file can be read back as UTF-8, and the second save
        // shows that the first text is replaced and not added to.
        RkUpdateHelper.SaveTextToFile("a/b/c.txt", "两");
        Assert.Equal("两", File.ReadAllText(Hot("a/b/c.txt")));

        RkUpdateHelper.ClearAppData();
        Assert.False(Directory.Exists(VResourceModule.AppDataPath));
        // The folder is already gone, so this second call checks that clearing nothing does not
        // throw.
        RkUpdateHelper.ClearAppData();
    }

    [Fact]
    public void Download_of_a_file_that_already_has_its_digest_finishes_with_success_and_Restart_resets_the_game()
    {
        var file = _tree.Write("data/ResData/x/y.bin", [5, 6, 7]);
        // Digest and length match the file on disk, so the download ends without using the url,
        // which leads nowhere.
        var entry = new FileList("x/y.bin", FileDigest.Md5(file), 3) { url = "http://127.0.0.1:9/unused" };
        (FileList File, bool Ok, string? Error)? outcome = null;

        RkUpdateHelper.Download(entry, null, (f, ok, error) => outcome = (f, ok, error));
        // Goes past the tenth of a second after which a file that is already present is reported.
        _shell.Host.StepSeconds(0.15);

        Assert.Equal((entry, true, (string?)null), outcome);
        RkUpdateHelper.Restart();
        Assert.Equal(1, _shell.Game.Resets);
    }

    /// <summary>Paths a script may pass that would leave the hot-update folder: each is refused and nothing is written outside.</summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("a/../../outside.txt")]
    [InlineData("ABSOLUTE")]
    public void A_path_leaving_the_hot_update_folder_is_refused_by_every_operation(string path)
    {
        var outside = _tree.PathOf("data/outside.txt");
        // The full path is known only once the tree exists, so the attribute carries a marker
        // instead. All three cases end at data/outside.txt: for example, a/../../outside.txt goes
        // into a, back to ResData and up to data.
        if (path == "ABSOLUTE") path = outside;
        var zip = _tree.PathOf("data/ResData/pack.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(zip)!);
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        using (var writer = new StreamWriter(archive.CreateEntry("outside.txt").Open()))
            writer.Write("zipped");
        // Gives the refused source path a real archive, so that the unpacking below fails because
        // of where the path leads and not because the file is missing.
        File.Copy(zip, _tree.PathOf("data/outside.zip"));
        (bool Ok, string? Error)? outcome = null;

        RkUpdateHelper.SaveTextToFile(path, "owned");
        Assert.False(RkUpdateHelper.UnZip("pack.zip", path));
        Assert.False(RkUpdateHelper.UnZip(path.Replace(".txt", ".zip"), "Out"));
        // The refusal is reported during the call itself: the outcome is read below without a step
        // of the shell.
        RkUpdateHelper.Download(new FileList(path, new string('0', 32), 5) { url = "http://127.0.0.1:9/unused" }, null, (_, ok, error) => outcome = (ok, error));

        Assert.False(File.Exists(outside));
        // Saving would have made a file at this path, but unpacking to it would have made a
        // folder, so both are checked.
        Assert.False(Directory.Exists(outside));
        Assert.False(Directory.Exists(Hot("Out")));
        Assert.False(outcome!.Value.Ok);
        Assert.Contains(path, outcome.Value.Error);
        // One message for each refused call: the save, the unpacking with a bad target, the
        // unpacking with a bad source, and the download.
        Assert.Equal(4, _shell.Errors.Count(e => e.StartsWith(RkUpdateHelper.TAG + "路径不在热更目录内,拒绝:")));
    }
}

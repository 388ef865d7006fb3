/*
 * Covers the decisions `DownloadManager` takes before and after downloading: what differs between
 * server and local lists, what is written as the new local files, and when the hot update folder
 * is wiped. Tests fill `Comparison` with lines or lay files under `_tree`, call one manager
 * method, then read `Plan`, the disk and the shell's log. A `package` folder plays the installed
 * content and `data/ResData` the hot update folder. New local files go to a staging place first,
 * so `Staged` and `Hot` name the same relative file in two different states.
 */
using Vantor;

namespace Halyard.Shell.Tests.HotUpdate;

/// <summary>The comparisons of version files and file lists, and the writing of the local ones.</summary>
public sealed class VersionAndFileListTests : IDisposable
{
    private readonly TempTree _tree = new("files");
    private readonly ShellHost _shell;
    private readonly string _bundles;

    public VersionAndFileListTests()
    {
        _shell = new ShellHost(_tree.PathOf("package"), _tree.PathOf("data"));
        // The platform's name is part of the bundle path, so it is asked for here and the tests
        // hold on whichever platform runs them.
        _bundles = "Bundles/" + VResourceModule.GetBuildPlatformName() + "/";
    }

    private DownloadManager Manager => _shell.Manager;
    /// <summary>
    /// Read through the manager at each use, not stored, so this and `Plan` belong to the pass the
    /// manager holds at that moment.
    /// </summary>
    private UpdateComparison Comparison => Manager.Pass.Comparison;
    private UpdatePlan Plan => Manager.Pass.Plan;
    /// <summary>
    /// Where a new file waits before the switch; `Hot` is where the same relative path is
    /// installed.
    /// </summary>
    private string Staged(string relative) => Plan.Staging.PathOf(relative);
    private string Hot(string relative) => Path.Combine(VResourceModule.AppDataPath, relative);

    public void Dispose()
    {
        _shell.Dispose();
        _tree.Dispose();
    }

    private static FileList Line(string text) => FileListText.ParseToFileList(text)!;

    [Fact]
    public void The_file_names_follow_the_platform_and_the_packaged_path_has_two_slashes()
    {
        var p = VResourceModule.GetBuildPlatformName();
        Assert.Equal(p + "-version.txt", AppConfig.VersionTxtName);
        Assert.Equal(VResourceModule.AppBasePath + "/" + p + "-version.txt", AppConfig.VersionTextPath);
        // `AppBasePath` already ends in a slash and another is added, which gives the double one.
        // The exact text is fixed here, so tidying the path would break this test.
        Assert.Contains("//" + p + "-version.txt", AppConfig.VersionTextPath);
        Assert.Equal("Bundles/" + p + "/filelist.txt", AppConfig.FilelistName);
        Assert.Equal("Bundles/" + p + "/remotefilelist.txt", AppConfig.RemoteFilelistName);
    }

    [Fact]
    public void Bad_lines_are_reported_and_parsing_goes_on()
    {
        // Six lines, four outcomes: two good ones are stored, `a` and `lua.zip,abc` have too few
        // fields and are reported, and `#c` and `x/y,1,2` are left out without an error.
        Manager.ParseText("build,3,0\na\nlua.zip,abc\n#c\nx/y,1,2\nsetting.zip,def,9", Comparison.ServerVersion);

        Assert.Equal(["build", "setting.zip"], Comparison.ServerVersion.Keys);
        // More text follows the message after a blank line, so only the part before it is
        // compared.
        Assert.Equal(["【DownloadManager】ParseText->这一行的格式错误:a", "【DownloadManager】ParseText->这一行的格式错误:lua.zip,abc"],
            _shell.Errors.Select(e => e.Split("\n\n")[0]));
        Assert.Same(Comparison.ServerVersion["setting.zip"], Manager.GetRemoteFilelist("setting.zip"));
        Assert.Null(Manager.GetLocalFilelist("setting.zip"));
    }

    [Theory]
    [InlineData("lua.zip,aa,5", "lua.zip,aa,5", true, "lua.zip,aa,5\n", 0)]
    [InlineData(null, null, true, "", 0)]
    [InlineData(null, "lua.zip,aa,5", false, "", 0)]
    [InlineData("lua.zip,bb,5", null, false, "", 1)]
    [InlineData("lua.zip,bb,5", "lua.zip,aa,5", false, "", 1)]
    public void CompareVersion_agrees_on_equal_digests_and_downloads_what_only_the_server_changed(
        string? server, string? local, bool same, string versionText, int downloads)
    {
        if (server is not null) Comparison.ServerVersion["lua.zip"] = Line(server);
        if (local is not null) Comparison.LocalVersion["lua.zip"] = Line(local);

        Assert.Equal(same, Manager.CompareVersion("lua.zip", true));
        Assert.Equal(versionText, Plan.LocalFiles.VersionText);
        Assert.Equal(downloads, Plan.Downloads.Count);
        // The file in every case is `lua.zip`, so a queued download must ask for the scripts to be
        // unpacked and leave the settings alone.
        Assert.Equal(downloads == 1, Plan.UnpacksScripts);
        Assert.False(Plan.UnpacksSettings);
        Assert.Contains(_shell.Infos, l => l == $"【DownloadManager】lua.zip版本是否相同:{same} ,远程版本号:{Comparison.ServerVersion.GetValueOrDefault("lua.zip")?.md5} ,本地版本号:{Comparison.LocalVersion.GetValueOrDefault("lua.zip")?.md5}");
    }

    [Fact]
    public void A_file_in_the_hot_update_folder_with_the_servers_digest_is_not_downloaded_but_an_archive_is()
    {
        var listed = _tree.Write("data/ResData/filelist.txt", "listed");
        var archive = _tree.Write("data/ResData/setting.zip", "zip");
        // The digests are taken from the files on disk, so both match the server while the local
        // version list stays empty. That is why `CompareVersion` returns false for both, and only
        // the plan shows the difference.
        Comparison.ServerVersion["filelist.txt"] = new FileList("filelist.txt", FileDigest.Md5(listed), 6);
        Comparison.ServerVersion["setting.zip"] = new FileList("setting.zip", FileDigest.Md5(archive), 3);

        Assert.False(Manager.CompareVersion("filelist.txt", true));
        Assert.False(Manager.CompareVersion("setting.zip", true));

        Assert.Contains(_shell.Infos, l => l == "【DownloadManager】文件存在:filelist.txt，且md5一致，跳过下载");
        Assert.StartsWith("filelist.txt,", Plan.LocalFiles.VersionText);
        // The archive is queued although its bytes match; a matching file on disk spares the
        // download only for a plain file like the list.
        Assert.Equal(["setting.zip"], Plan.Downloads.Select(f => f.path));
        Assert.True(Plan.UnpacksSettings);
    }

    [Fact]
    public void CompareFilelist_downloads_missing_and_changed_bundles_and_trusts_a_local_list_that_has_the_servers_digest()
    {
        var equal = _tree.Write("package/" + _bundles + "b.ab", "b");
        var changed = _tree.Write("data/ResData/" + _bundles + "c.ab", "c-old");
        _tree.Write("package/" + _bundles + "d.ab", "dxxx");
        _tree.Write("data/ResData/" + _bundles + "e.ab", "e-old");
        // Listed with the server's digest but cut short: damaged, so the list is not trusted for it.
        _tree.Write("data/ResData/" + _bundles + "f.ab", "f-cu");
        // a exists nowhere. b lies in the package with the right digest though no local list names
        // it. c is listed with another digest. e is on disk, unlisted, and has the right size of 5
        // but the wrong digest. So a, c and e are downloaded and b is kept.
        Manager.ParseText($"a.ab,{new string('1', 32)},1\nb.ab,{FileDigest.Md5(equal)},1\nc.ab,{new string('3', 32)},3\nd.ab,{new string('4', 32)},4\ne.ab,{new string('5', 32)},5\nf.ab,{new string('6', 32)},6", Comparison.ServerFilelist);
        // d is listed with the server's digest and has the listed 4 bytes, so it is kept although
        // its content does not hash to that value. f is listed alike but has 4 bytes instead of 6,
        // so it is fetched. z is unknown to the server and ignored.
        Manager.ParseText($"c.ab,{FileDigest.Md5(changed)},5\nd.ab,{new string('4', 32)},4\nf.ab,{new string('6', 32)},6\nz.ab,0,0", Comparison.LocalFilelist);
        var progress = new List<float>();
        Manager.LoadingViewCompareProgressFun = progress.Add;

        Manager.CompareFilelist();

        Assert.Equal([_bundles + "a.ab", _bundles + "c.ab", _bundles + "e.ab", _bundles + "f.ab"], Plan.Downloads.Select(f => f.path));
        // The server's sizes of a, c, e and f, 15 in all, and not the sizes of the old files on
        // disk.
        Assert.Equal(1 + 3 + 5 + 6, Plan.TotalBytes);
        Assert.Equal($"a.ab,{new string('1', 32)},1\nb.ab,{FileDigest.Md5(equal)},1\nd.ab,{new string('4', 32)},4\n", Plan.LocalFiles.FilelistText);
        // One report at the start and one after each of the six server entries; the extra local
        // entry z does not count towards the total.
        Assert.Equal([0f, 1 / 6f, 2 / 6f, 3 / 6f, 4 / 6f, 5 / 6f, 1f], progress);
        Assert.Contains(_shell.Infos, l => l == $"【DownloadManager】 CompareFilelist -> 本地不存在 {_bundles}a.ab 文件:");
        Assert.Contains(_shell.Infos, l => l.StartsWith($"【DownloadManager】 CompareFilelist -> {_bundles}c.ab 有差异,本地"));
        Assert.Contains(_shell.Infos, l => l == $"【DownloadManager】 CompareFilelist -> 本地filelist不存在ab文件:{_bundles}e.ab");
    }

    [Theory]
    [InlineData(false, "【DownloadManager】热更目录的filelist为空")]
    [InlineData(true, "【DownloadManager】服务器端的filelist为空")]
    public void An_empty_file_list_on_either_side_stops_the_comparison(bool localFilled, string error)
    {
        // The flag tells which side gets a line, so the error expected is the one naming the
        // other, empty side.
        if (localFilled) Manager.ParseText("a.ab,1,1", Comparison.LocalFilelist);
        else Manager.ParseText("a.ab,1,1", Comparison.ServerFilelist);

        Manager.CompareFilelist();

        Assert.Empty(Plan.Downloads);
        Assert.Contains(_shell.Errors, e => e.StartsWith(error));
    }

    [Fact]
    public void UpdateLocalInfo_writes_both_files_and_appends_the_file_list_line()
    {
        Manager.ParseText("build,2,0\nfilelist.txt,ff,10", Comparison.ServerVersion);
        // The file list's own version line is held apart from the other lines and joins the
        // version text when `UpdateLocalInfo` writes it, hence its place at the end.
        Plan.LocalFiles.FilelistLine = Comparison.ServerVersion["filelist.txt"];
        Manager.AppendVersion("build");
        // The server has no `revision` line, so this must add nothing, not even an empty line.
        Manager.AppendVersion("revision");
        Plan.LocalFiles.KeepListedLine(Line("a.ab,aa,1"));

        Manager.UpdateLocalInfo();

        // Written beside the installed content; only the switch puts them in place.
        Assert.Equal("a.ab,aa,1\n", File.ReadAllText(Staged(AppConfig.FilelistName)));
        Assert.Equal("build,2,0\nfilelist.txt,ff,10\n", File.ReadAllText(Staged(AppConfig.VersionTxtName)));
        Assert.False(File.Exists(Hot(AppConfig.FilelistName)));
        Assert.False(File.Exists(Hot(AppConfig.VersionTxtName)));
        Assert.Contains(_shell.Infos, l => l == "【DownloadManager】完成本地filelist更新!");
        Assert.Contains(_shell.Infos, l => l == "【DownloadManager】完成本地Platform-version更新!");
    }

    [Fact]
    public void UpdateLocalInfo_without_anything_to_write_or_without_the_file_list_line_says_so()
    {
        // With no version line gathered there is nothing to write, which is logged as information
        // and not as an error.
        Manager.UpdateLocalInfo();
        Assert.Contains(_shell.Infos, l => l == "【DownloadManager】本次Platform-version无需更新");

        Plan.LocalFiles.KeepVersionLine(Line("build,2,0"));
        Manager.UpdateLocalInfo();
        Assert.Contains(_shell.Errors, e => e.StartsWith("【DownloadManager】UpdateLocalInfo -> filelistVersion is null!!!!!"));
        // The missing file list line is reported, but the version file is still written with the
        // lines there are.
        Assert.Equal("build,2,0\n", File.ReadAllText(Staged(AppConfig.VersionTxtName)));
    }

    [Fact]
    public void A_disk_that_refuses_the_local_files_is_recorded_as_a_download_error()
    {
        // A folder standing where the version file should go makes the write fail, without needing
        // a full disk or special permissions.
        Directory.CreateDirectory(Staged(AppConfig.VersionTxtName));
        Plan.LocalFiles.KeepVersionLine(Line("build,2,0"));

        Manager.UpdateLocalInfo();

        Assert.Equal(UpdateErrorType.DownloadError, Manager.ErrorType);
        Assert.Contains(_shell.Errors, e => e.StartsWith("【DownloadManager】UpdateLocalInfo->出错,"));
    }

    [Theory]
    [InlineData("build,1,0", "build,2,0", true)]
    [InlineData("build,2,0", "build,2,0", false)]
    [InlineData("build,3,0", "build,2,0", false)]
    [InlineData("revision,x,0", "build,2,0", true)]
    [InlineData("build,1,0", "revision,x,0", false)]
    public void CheckVersion_wipes_the_hot_update_folder_only_when_the_package_build_is_newer(string local, string package, bool wiped)
    {
        _tree.Write("data/ResData/" + AppConfig.VersionTxtName, local);
        _tree.Write("data/ResData/" + _bundles + "a.ab", "a");
        _tree.Write("package/" + AppConfig.VersionTxtName, package);

        Manager.CheckVersion();

        // A wipe removes the folder itself, not just its files, and must come with `NeedsReload`;
        // without a wipe neither may happen.
        Assert.Equal(wiped, !Directory.Exists(VResourceModule.AppDataPath));
        Assert.Equal(wiped, Manager.NeedsReload);
    }

    [Fact]
    public void CheckVersion_deletes_a_hot_update_folder_that_a_killed_process_left_half_deleted()
    {
        // No version file is written in this test, so the cleanup of the leftover must not depend
        // on the build comparison taking place.
        _tree.Write("data/ResData.deleting-0badf00d/Lua/Init.lua", "old");
        _tree.Write("data/ResData/" + _bundles + "a.ab", "a");

        Manager.CheckVersion();
        // The leftover may still be there when `CheckVersion` returns, so its removal is awaited.
        _shell.Host.StepUntil(() => !Directory.Exists(_tree.PathOf("data/ResData.deleting-0badf00d")), dt: 0);

        Assert.True(File.Exists(Hot(_bundles + "a.ab")));
    }

    [Fact]
    public void CheckVersion_skips_when_either_folder_lacks_a_version_file()
    {
        // Only the package has a version file, hence `False` for the hot update folder in the log.
        // Even a high build such as 9 then triggers no reload.
        _tree.Write("package/" + AppConfig.VersionTxtName, "build,9,0");

        Manager.CheckVersion();

        Assert.Contains(_shell.Infos, l => l == "【DownloadManager】a:False    s:True 某个目录不存在版本文件，跳过");
        Assert.False(Manager.NeedsReload);
    }
}

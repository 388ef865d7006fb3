/*
 * Decides whether the hot-update folder must be wiped and which files must be downloaded.
 * CheckVersion compares build numbers from two version files on disk, without the server.
 * CheckRoutine runs across frames: it parses the server's and the local version lists into shared
 * dictionaries, adds the per-file lists when the filelist row differs, and lets the compare
 * methods work on them. The count in downloadFiles then picks the ending: finish at once, or give
 * the loading view IDownloadFile as the callback that starts the transfer.
 */
using System.Collections;
using System.Text;
using Halyard.Host.Routines;
using Vantor;
using static Vantor.ShellClock;

namespace Halyard;

// The start-of-process build check and the check routine.
public sealed partial class DownloadManager
{
    /// <summary>Wipes the hot-update folder when the installed package carries a newer build.</summary>
    public void CheckVersion()
    {
        LoadingViewCheckProgressFun?.Invoke(1);
        var name = AppConfig.VersionTxtName;
        var inDocument = VResourceModule.TryGetAppDataUrl(name, false, out var documentPath);
        var inApp = VResourceModule.TryGetInAppStreamingUrl(name, false, out var appPath);
        Log.Info("【DownloadManager】streamingFullPath:" + documentPath);
        Log.Info("【DownloadManager】streamingFullPath:" + appPath);
        // Both copies must exist before anything is compared, so a missing file on either side
        // leaves the folder untouched. The packaged path is also tested on disk because it is read
        // directly below.
        if (!inDocument || !inApp || !File.Exists(appPath))
        {
            Log.Info("【DownloadManager】" + string.Format("a:{0}    s:{1} 某个目录不存在版本文件，跳过", inDocument, inApp && File.Exists(appPath)));
            return;
        }

        var document = new OrderedDictionary<string, FileList>();
        var app = new OrderedDictionary<string, FileList>();
        ParseText(File.ReadAllText(documentPath, Encoding.UTF8), document);
        ParseText(File.ReadAllText(appPath, Encoding.UTF8), app);
        var packageBuild = BuildOf(app);
        var localBuild = BuildOf(document);
        Log.Info("【DownloadManager】|CheckVersion|" + string.Format("Streaming build:{0}    <=====>    Local build:{1}!", packageBuild, localBuild));
        // Without a package build there is nothing to compare with; a hot-update copy without one is taken as older.
        if (packageBuild is null) return;
        // With package build 120, a local 118 is wiped while 120 or 121 stays. The null test is
        // needed because a null int compared with < gives false.
        if (localBuild is null || localBuild < packageBuild) ClearLocalHotfixPath();
    }

    /// <summary>
    /// The build number sits in the md5 field of the row keyed "build". A missing row and text that
    /// is not an int both give null.
    /// </summary>
    private static int? BuildOf(OrderedDictionary<string, FileList> version) =>
        version.TryGetValue("build", out var build) && int.TryParse(build.md5, out var number) ? number : null;

    /// <summary>
    /// Carries steps 2 to 7 of the check; CheckVersion sends step 1 itself.
    /// </summary>
    private void ReportCheckStep(int step) => LoadingViewCheckProgressFun?.Invoke(step);

    private IEnumerator CheckRoutine()
    {
        ReportCheckStep(2);
        Log.Info("【DownloadManager】开始检查是否需要下载更新");
        ClearData();

        var serverVersionUrl = ServerUrl(AppConfig.VersionTxtName);
        Log.Info("【DownloadManager】读取服务器Platform-version.txt:" + serverVersionUrl);
        var remote = new TextRead();
        yield return ReadServerText(serverVersionUrl, remote);
        // ReadServerText has already raised the reconnect message, so the routine just ends, with
        // no ErrorType set here.
        if (remote.TimedOut) yield break;
        if (remote.Failed)
        {
            ErrorType = UpdateErrorType.RemoteVersionError;
            PopMsgFun?.Invoke(PopMsgCode.ReConnect, "");
            // Parks the routine so that nothing below runs without the server's text; it stays
            // here until it is stopped.
            yield return Wait.Forever;
        }
        ParseText(remote.Text, serverVersion);
        filelistVersion = serverVersion.GetValueOrDefault(FILELIST_TXT_NAME);
        ReportCheckStep(3);

        var localRead = new TextRead();
        yield return ReadLocalText(AppConfig.VersionTxtName, "【DownloadManager】读取本地version.txt:", localRead);
        if (localRead.Failed)
        {
            ErrorType = UpdateErrorType.LocalVersionError;
            yield break;
        }
        ParseText(localRead.Text, localVersion);

        ReportCheckStep(4);
        CompareVersion(LUA_ZIP_NAME, true);
        ReportCheckStep(5);
        CompareVersion(SETTING_ZIP_NAME, true);
        // Only this result is kept: it decides whether the two per-file lists are read at all.
        var sameFilelist = CompareVersion(FILELIST_TXT_NAME, false);
        ReportCheckStep(6);

        if (!sameFilelist)
        {
            var serverList = new TextRead();
            yield return ReadServerText(ServerUrl(AppConfig.FilelistName), serverList);
            if (serverList.TimedOut) yield break;
            if (serverList.Failed)
            {
                ErrorType = UpdateErrorType.FilelistnError;
                PopMsgFun?.Invoke(PopMsgCode.ReConnect, "");
                yield return Wait.Forever;
            }
            ParseText(serverList.Text, serverFilelist);

            var localList = new TextRead();
            yield return ReadLocalText(AppConfig.FilelistName, "【DownloadManager】读取本地filelist.txt:", localList);
            // Unlike a failed version file, this does not end the check: the error is recorded and
            // CompareFilelist still runs, with nothing parsed from the local list.
            if (localList.Failed) ErrorType = UpdateErrorType.LocalFilelistnError;
            else ParseText(localList.Text, localFilelist);

            ReportCheckStep(7);
            yield return Wait.Seconds(0.1f);
            CompareFilelist();
        }

        ReportCheckStep(7);
        IsHadUpdateFun?.Invoke(downloadFiles.Count > 0);
        if (downloadFiles.Count == 0)
        {
            Log.Info("【DownloadManager】本次启动无资源更新，跳过下载");
            DownloadFinish = true;
            if (isNeedReload)
            {
                isNeedReload = false;
                Game.ResetGame();
            }
            else if (!isReconnect)
            {
                LoadingViewOpenJoinView?.Invoke();
            }
            // Called only when nothing is left to fetch; the other branch still needs its lists
            // for UpdateRoutine and CheckSources.
            ClearData();
        }
        else
        {
            // A separate list for verification: CheckSources walks it on each pass, while
            // downloadFiles is emptied after a failed one.
            checkFilesVO.AddRange(downloadFiles);
            AppendVersion("build");
            AppendVersion("revision");
            var sizeText = VTool.FormatFileSize(downloadTotalSize);
            Log.Info("【DownloadManager】" + string.Format("Need update{0}个资源，共计{1}", downloadFiles.Count, sizeText));
            // The routine does not download anything itself; the transfer begins when the view
            // invokes the first callback.
            LoadingViewSetMsgPanelFun?.Invoke(IDownloadFile, QuitApplication, sizeText);
        }
        // Reached by both endings above, but not by the early exits, which leave the two flags as
        // they were.
        isReconnect = false;
        isNeedReload = false;
    }

    /// <summary>
    /// Carries a read's outcome back to the caller, since an iterator can neither return a value
    /// nor take out parameters. After a read that ran to its end, either Text is set or one of the
    /// flags is.
    /// </summary>
    private sealed class TextRead
    {
        public string? Text;
        public bool Failed;
        public bool TimedOut;
    }

    /// <summary>
    /// Loads a file of the content server, giving up after 30 seconds of real time with "1001". The loader is
    /// released on every way out, a stopped check included, so that the next check asks the server afresh
    /// instead of joining a stalled request.
    /// </summary>
    private IEnumerator ReadServerText(string url, TextRead read)
    {
        // Restarted for each request, so the version file and the filelist each get the full time
        // limit.
        connectTime = RealTime;
        var loader = VWWWLoader.Load(url, null)!;
        var handedBack = false;
        try
        {
            while (!loader.IsCompleted)
            {
                if (RealTime - connectTime >= MaxWaitForConnectTime)
                {
                    read.TimedOut = true;
                    PopMsgFun?.Invoke(PopMsgCode.ReConnect, "");
                    yield break;
                }
                yield return null;
            }
            // Set before TakeText, which releases the loader itself; otherwise the finally block
            // would release it a second time.
            handedBack = true;
            TakeText(loader, read);
        }
        finally
        {
            // Only ours and still waiting: drop it from the cache, or the next check would be handed the stalled request.
            if (handedBack) { }
            else if (loader.RefCount == 1 && !loader.IsCompleted) loader.ForceDispose();
            else loader.Release();
        }
    }

    /// <summary>Reads a local file: the hot-update copy directly, the packaged one through the URL loader, without a time limit.</summary>
    private static IEnumerator ReadLocalText(string relative, string label, TextRead read)
    {
        var where = VResourceModule.GetResourceFullPath(relative, false, out var path, true);
        Log.Info(label + path);
        if (where == VResourceModule.GetResourceFullPathType.InDocument)
        {
            // Read in one blocking step, so an I/O error is thrown here instead of setting Failed.
            read.Text = File.ReadAllText(path!, Encoding.UTF8);
            yield break;
        }
        if (where == VResourceModule.GetResourceFullPathType.Invalid)
        {
            read.Failed = true;
            yield break;
        }
        // The first lookup gave a file path; this one asks for the URL form, which the loader
        // takes.
        VResourceModule.GetResourceFullPath(relative, true, out var url, false);
        var loader = VWWWLoader.Load(url!, null)!;
        while (!loader.IsCompleted) yield return null;
        TakeText(loader, read);
    }

    /// <summary>
    /// Call once, after the loader has completed. It gives up the caller's hold on success and
    /// failure alike, so the text is taken out first and the caller must not release again.
    /// </summary>
    private static void TakeText(VWWWLoader loader, TextRead read)
    {
        if (loader.IsSuccess) read.Text = loader.Www!.Text;
        else read.Failed = true;
        loader.Release();
    }
}

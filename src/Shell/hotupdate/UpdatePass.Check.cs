using System.Collections;
using Halyard.Host.Routines;
using Vantor;

namespace Halyard;

// The check routine, along its steps: read the version files, compare the file lists, conclude.
internal sealed partial class UpdatePass
{
    private bool _checkEnded;

    private void ReportCheckStep(int step) => _owner.LoadingViewCheckProgressFun?.Invoke(step);

    private IEnumerator CheckRoutine()
    {
        if (_previous is { IsQuiet: false } previous)
        {
            Log.Info("【DownloadManager】等待上一次更新停止");
            yield return Wait.Until(() => previous.IsQuiet);
        }
        ReportCheckStep(2);
        Log.Info("【DownloadManager】开始检查是否需要下载更新");
        ClearData();

        yield return ReadVersionFiles();
        if (_checkEnded) yield break;
        yield return CheckInstalledFiles();

        ReportCheckStep(4);
        CompareVersion(DownloadManager.LUA_ZIP_NAME, true);
        ReportCheckStep(5);
        CompareVersion(DownloadManager.SETTING_ZIP_NAME, true);
        // Installed bundles that lost their listed size are fetched again through the comparison of the lists.
        var sameFilelist = CompareVersion(DownloadManager.FILELIST_TXT_NAME, false) && !_installedBundlesDiffer;
        ReportCheckStep(6);

        if (!sameFilelist)
        {
            yield return CompareFileLists();
            if (_checkEnded) yield break;
        }
        Conclude();
    }

    private IEnumerator ReadVersionFiles()
    {
        var serverVersionUrl = ServerUrl(AppConfig.VersionTxtName);
        Log.Info("【DownloadManager】读取服务器Platform-version.txt:" + serverVersionUrl);
        var remote = new TextRead();
        yield return ReadServerText(serverVersionUrl, remote);
        if (remote.Failed) yield return FailCheck(UpdateErrorType.RemoteVersionError);
        if (_checkEnded) yield break;
        if (!ParseServerVersion(remote.Text)) yield return FailCheck(UpdateErrorType.RemoteVersionError);
        filelistVersion = serverVersion.GetValueOrDefault(DownloadManager.FILELIST_TXT_NAME);
        Staging = StagingFolder.For(serverVersion.GetValueOrDefault("build")?.md5);
        ReportCheckStep(3);

        var local = new TextRead();
        yield return ReadLocalText(AppConfig.VersionTxtName, "【DownloadManager】读取本地version.txt:", local);
        if (local.Failed)
        {
            // Nothing says which build is installed, so nothing can be compared: the game starts from what it has.
            _owner.ErrorType = UpdateErrorType.LocalVersionError;
            Log.Error("【DownloadManager】本地版本文件不存在或无法读取:" + AppConfig.VersionTxtName + "，热更目录和安装包里都没有可读的，跳过更新，从安装包启动");
            _checkEnded = true;
            ReportCheckStep(7);
            _owner.IsHadUpdateFun?.Invoke(false);
            FinishWithoutDownload(discardStaging: false);
            yield break;
        }
        ParseText(local.Text, localVersion);
    }

    /// <summary>
    /// Parses the server's version file; false (logged once) when it is no version file at all: a page of a
    /// captive portal, gzip bytes, an empty answer. Without its "build" line nothing in it can be trusted, and
    /// taking it for "nothing to do" would throw away a staged download.
    /// </summary>
    private bool ParseServerVersion(string? text)
    {
        var badLines = new List<string>();
        FileListText.Parse(text, serverVersion, badLines.Add);
        if (DownloadManager.BuildOf(serverVersion) is null)
        {
            serverVersion.Clear();
            Log.Error("【DownloadManager】服务器版本文件无法解析(没有build行):" + Excerpt(text));
            return false;
        }
        foreach (var line in badLines) Log.Error("【DownloadManager】ParseText->这一行的格式错误:" + line);
        return true;
    }

    private static string Excerpt(string? text) => text is null ? "" : text.Length <= 80 ? text : text[..80] + "…";

    private IEnumerator CompareFileLists()
    {
        if (filelistVersion is null)
        {
            // Nothing names a server file list that could be checked: the bundles stay as they are.
            Log.Warning("【DownloadManager】服务器版本文件没有filelist.txt行，不比较filelist");
            yield break;
        }
        var serverList = new TextRead();
        yield return ReadServerText(ServerUrl(AppConfig.FilelistName), serverList);
        if (serverList.Failed) yield return FailCheck(UpdateErrorType.FilelistnError);
        if (_checkEnded) yield break;
        if (!IsWhatTheVersionFileNames(serverList.Bytes, filelistVersion))
        {
            Log.Error("【DownloadManager】服务器filelist与版本文件不符:" + DescribeBytes(serverList.Bytes) + "，版本文件为" + filelistVersion.md5 + "," + filelistVersion.size);
            yield return FailCheck(UpdateErrorType.FilelistnError);
        }
        ParseText(serverList.Text, serverFilelist);

        if (_localList.Failed) _owner.ErrorType = UpdateErrorType.LocalFilelistnError;

        ReportCheckStep(7);
        // In place of a fixed pause before the comparison: the frames pass while a worker reads the local
        // digests, so the loading view shows the step either way, and a fast disk does not wait for nothing.
        var digesting = DigestLocalBundles();
        _digesting = digesting;
        yield return null;
        yield return Wait.Until(() => digesting.IsCompleted);
        _localDigests = digesting.Result;
        CompareFilelist();
    }

    private static bool IsWhatTheVersionFileNames(byte[]? bytes, FileList named) =>
        bytes is not null && bytes.Length == named.size && FileDigest.Md5(bytes) == named.md5;

    private static string DescribeBytes(byte[]? bytes) => bytes is null ? "(无内容)" : FileDigest.Md5(bytes) + "," + bytes.Length;

    private void Conclude()
    {
        ReportCheckStep(7);
        _owner.IsHadUpdateFun?.Invoke(downloadFiles.Count > 0);
        if (downloadFiles.Count == 0)
        {
            Log.Info("【DownloadManager】本次启动无资源更新，跳过下载");
            FinishWithoutDownload(discardStaging: true);
        }
        else
        {
            // Staging folders of other builds belong to updates the server has moved past.
            StagingFolder.DiscardAllBut(Staging);
            checkFilesVO.AddRange(downloadFiles);
            AppendVersion("build");
            AppendVersion("revision");
            var sizeText = VTool.FormatFileSize(downloadTotalSize);
            Log.Info("【DownloadManager】" + string.Format("Need update{0}个资源，共计{1}", downloadFiles.Count, sizeText));
            _owner.LoadingViewSetMsgPanelFun?.Invoke(IDownloadFile, DownloadManager.QuitApplication, sizeText);
            _owner.isReconnect = false;
            _owner.isNeedReload = false;
        }
    }

    /// <summary>The game goes on with what is installed; a reset when the folder was wiped at start, else the join view.</summary>
    private void FinishWithoutDownload(bool discardStaging)
    {
        if (discardStaging) StagingFolder.DiscardAllBut(null);
        _owner.DownloadFinish = true;
        if (_owner.isNeedReload)
        {
            _owner.isNeedReload = false;
            Game.ResetGame();
        }
        else if (!_owner.isReconnect)
        {
            _owner.LoadingViewOpenJoinView?.Invoke();
        }
        _owner.isReconnect = false;
        _owner.isNeedReload = false;
        ClearData();
    }

    /// <summary>The server file could not be had: "1001" and the check waits until the scripts ask again.</summary>
    private IEnumerator FailCheck(UpdateErrorType error)
    {
        _owner.ErrorType = error;
        PopMsg(PopMsgCode.ReConnect, "");
        yield return Wait.Forever;
    }

    private sealed class TextRead
    {
        public string? Text;
        public byte[]? Bytes;
        public bool Failed;
    }

    /// <summary>
    /// Loads a file of the content server; after 30 seconds of real time it gives "1001" and ends the check.
    /// The loader leaves the cache on every way out, a stopped check included, so that the next check asks the
    /// server afresh instead of joining a stalled request or taking an answer the server has moved past.
    /// </summary>
    private IEnumerator ReadServerText(string url, TextRead read)
    {
        connectTime = RealTime;
        var loader = VWWWLoader.Load(url, null)!;
        try
        {
            while (!loader.IsCompleted)
            {
                if (RealTime - connectTime >= DownloadManager.MaxWaitForConnectTime)
                {
                    _checkEnded = true;
                    PopMsg(PopMsgCode.ReConnect, "");
                    yield break;
                }
                yield return null;
            }
            TakeText(loader, read);
        }
        finally
        {
            if (loader.RefCount == 1) loader.ForceDispose();
            else loader.Release();
        }
    }

    /// <summary>
    /// Reads a local file: the hot-update copy directly, else the packaged one through the URL loader, without
    /// a time limit. A hot-update copy that cannot be read (logged) leaves the packaged one.
    /// </summary>
    private static IEnumerator ReadLocalText(string relative, string label, TextRead read)
    {
        if (VResourceModule.TryGetAppDataUrl(relative, false, out var hot))
        {
            Log.Info(label + hot);
            read.Text = HotFolderFiles.ReadText(hot);
            if (read.Text is not null) yield break;
        }
        if (!VResourceModule.TryGetInAppStreamingUrl(relative, true, out var url))
        {
            read.Failed = true;
            yield break;
        }
        Log.Info(label + url);
        var loader = VWWWLoader.Load(url, null)!;
        while (!loader.IsCompleted) yield return null;
        TakeText(loader, read);
        loader.Release();
    }

    private static void TakeText(VWWWLoader loader, TextRead read)
    {
        if (loader.IsSuccess)
        {
            read.Bytes = loader.Www!.Bytes;
            read.Text = loader.Www.Text;
        }
        else
        {
            read.Failed = true;
        }
    }
}

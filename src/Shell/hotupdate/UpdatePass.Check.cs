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

        ReportCheckStep(4);
        CompareVersion(DownloadManager.LUA_ZIP_NAME, true);
        ReportCheckStep(5);
        CompareVersion(DownloadManager.SETTING_ZIP_NAME, true);
        var sameFilelist = CompareVersion(DownloadManager.FILELIST_TXT_NAME, false);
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
        ParseText(remote.Text, serverVersion);
        filelistVersion = serverVersion.GetValueOrDefault(DownloadManager.FILELIST_TXT_NAME);
        Staging = StagingFolder.For(serverVersion.GetValueOrDefault("build")?.md5);
        ReportCheckStep(3);

        var local = new TextRead();
        yield return ReadLocalText(AppConfig.VersionTxtName, "【DownloadManager】读取本地version.txt:", local);
        if (local.Failed)
        {
            _owner.ErrorType = UpdateErrorType.LocalVersionError;
            _checkEnded = true;
            yield break;
        }
        ParseText(local.Text, localVersion);
    }

    private IEnumerator CompareFileLists()
    {
        var serverList = new TextRead();
        yield return ReadServerText(ServerUrl(AppConfig.FilelistName), serverList);
        if (serverList.Failed) yield return FailCheck(UpdateErrorType.FilelistnError);
        if (_checkEnded) yield break;
        ParseText(serverList.Text, serverFilelist);

        var localList = new TextRead();
        yield return ReadLocalText(AppConfig.FilelistName, "【DownloadManager】读取本地filelist.txt:", localList);
        if (localList.Failed) _owner.ErrorType = UpdateErrorType.LocalFilelistnError;
        else ParseText(localList.Text, localFilelist);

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

    private void Conclude()
    {
        ReportCheckStep(7);
        _owner.IsHadUpdateFun?.Invoke(downloadFiles.Count > 0);
        if (downloadFiles.Count == 0)
        {
            Log.Info("【DownloadManager】本次启动无资源更新，跳过下载");
            StagingFolder.DiscardAllBut(null);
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
            ClearData();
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
        }
        _owner.isReconnect = false;
        _owner.isNeedReload = false;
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
        public bool Failed;
    }

    /// <summary>
    /// Loads a file of the content server; after 30 seconds of real time it gives "1001" and ends the check.
    /// The loader is released on every way out, a stopped check included, so that the next check asks the
    /// server afresh instead of joining a stalled request.
    /// </summary>
    private IEnumerator ReadServerText(string url, TextRead read)
    {
        connectTime = RealTime;
        var loader = VWWWLoader.Load(url, null)!;
        var handedBack = false;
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
            read.Text = HotFolderFiles.ReadText(path!);
            read.Failed = read.Text is null;
            yield break;
        }
        if (where == VResourceModule.GetResourceFullPathType.Invalid)
        {
            read.Failed = true;
            yield break;
        }
        VResourceModule.GetResourceFullPath(relative, true, out var url, false);
        var loader = VWWWLoader.Load(url!, null)!;
        while (!loader.IsCompleted) yield return null;
        TakeText(loader, read);
    }

    private static void TakeText(VWWWLoader loader, TextRead read)
    {
        if (loader.IsSuccess) read.Text = loader.Www!.Text;
        else read.Failed = true;
        loader.Release();
    }
}

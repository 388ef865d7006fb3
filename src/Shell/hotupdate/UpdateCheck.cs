using System.Collections;
using Halyard.Host.Routines;
using Vantor;

namespace Halyard;

/// <summary>
/// The check of one pass, a routine on the game component: reads the server's and the local version files,
/// looks at what is installed, compares the versions and, when they differ, the file lists, and concludes: with
/// nothing to fetch the game goes on with what it has; otherwise the scripts are asked to confirm the size of
/// the <see cref="UpdatePlan"/>, and their confirmation hands it on to the download. A server that does not
/// answer ends the check with "1001".
/// </summary>
internal sealed class UpdateCheck
{
    private readonly DownloadManager _owner;
    private readonly Action _confirm;
    private readonly CancellationToken _cancel;
    private Routine? _routine;
    private Task? _digesting;
    private bool _ended;
    private bool _localListFailed;
    private bool _installedBundlesDiffer;

    /// <param name="confirm">What the scripts' confirmation of the download size starts.</param>
    public UpdateCheck(DownloadManager owner, Action confirm, CancellationToken cancel)
    {
        _owner = owner;
        _confirm = confirm;
        _cancel = cancel;
    }

    /// <summary>What this check compared and planned; emptied when the pass is done with it.</summary>
    public UpdateComparison Comparison { get; private set; } = new();

    /// <summary>No worker of the check (the digests of the local bundles) is running.</summary>
    public bool IsQuiet => _digesting?.IsCompleted ?? true;

    /// <summary>Starts the check once <paramref name="previous"/> (the pass this one replaces) has no worker left.</summary>
    public void Start(UpdatePass? previous) => _routine = DownloadManager.Game.StartRoutine(Run(previous));

    public void Stop() => HalyardGame.Instance?.StopRoutine(_routine);

    /// <summary>Lets go of what was compared, once it is installed or there was nothing to install.</summary>
    public void Forget() => Comparison = new UpdateComparison();

    private void ReportCheckStep(int step) => _owner.LoadingViewCheckProgressFun?.Invoke(step);

    private IEnumerator Run(UpdatePass? previous)
    {
        if (previous is { IsQuiet: false })
        {
            Log.Info("【DownloadManager】等待上一次更新停止");
            yield return Wait.Until(() => previous.IsQuiet);
        }
        ReportCheckStep(2);
        Log.Info("【DownloadManager】开始检查是否需要下载更新");
        Forget();

        using var packaged = new PackagedTextPrefetch(AppConfig.VersionTxtName, AppConfig.FilelistName);
        yield return ReadVersionFiles();
        if (_ended) yield break;
        yield return ReadInstalledFiles();

        ReportCheckStep(4);
        Comparison.CompareVersion(DownloadManager.LUA_ZIP_NAME, true);
        ReportCheckStep(5);
        Comparison.CompareVersion(DownloadManager.SETTING_ZIP_NAME, true);
        // Installed bundles that lost their listed size are fetched again through the comparison of the lists.
        var sameFilelist = Comparison.CompareVersion(DownloadManager.FILELIST_TXT_NAME, false) && !_installedBundlesDiffer;
        ReportCheckStep(6);

        if (!sameFilelist)
        {
            yield return CompareFileLists();
            if (_ended) yield break;
        }
        Conclude();
    }

    private IEnumerator ReadVersionFiles()
    {
        var serverVersionUrl = DownloadManager.ServerUrl(AppConfig.VersionTxtName);
        Log.Info("【DownloadManager】读取服务器Platform-version.txt:" + serverVersionUrl);
        var remote = new TextRead();
        yield return ReadServerText(serverVersionUrl, remote);
        if (remote.Failed) yield return FailCheck(UpdateErrorType.RemoteVersionError);
        if (_ended) yield break;
        if (!ParseServerVersion(remote.Text)) yield return FailCheck(UpdateErrorType.RemoteVersionError);
        var plan = Comparison.Plan;
        plan.LocalFiles.FilelistLine = Comparison.ServerVersion.GetValueOrDefault(DownloadManager.FILELIST_TXT_NAME);
        plan.Staging = StagingFolder.For(Comparison.ServerVersion.GetValueOrDefault("build")?.md5);
        ReportCheckStep(3);

        var local = new TextRead();
        yield return ReadLocalText(AppConfig.VersionTxtName, "【DownloadManager】读取本地version.txt:", local);
        if (local.Failed)
        {
            // Nothing says which build is installed, so nothing can be compared: the game starts from what it has.
            _owner.ErrorType = UpdateErrorType.LocalVersionError;
            Log.Error("【DownloadManager】本地版本文件不存在或无法读取:" + AppConfig.VersionTxtName + "，热更目录和安装包里都没有可读的，跳过更新，从安装包启动");
            _ended = true;
            ReportCheckStep(7);
            _owner.IsHadUpdateFun?.Invoke(false);
            FinishWithoutDownload(discardStaging: false);
            yield break;
        }
        UpdateComparison.ParseText(local.Text, Comparison.LocalVersion);
    }

    /// <summary>
    /// Parses the server's version file; false (logged once) when it is no version file at all: a page of a
    /// captive portal, gzip bytes, an empty answer. Without its "build" line nothing in it can be trusted, and
    /// taking it for "nothing to do" would throw away a staged download.
    /// </summary>
    private bool ParseServerVersion(string? text)
    {
        var badLines = new List<string>();
        var serverVersion = Comparison.ServerVersion;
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

    /// <summary>The local file list, then what the installed files say against it (<see cref="InstalledFilesCheck"/>).</summary>
    private IEnumerator ReadInstalledFiles()
    {
        var localList = new TextRead();
        yield return ReadLocalText(AppConfig.FilelistName, "【DownloadManager】读取本地filelist.txt:", localList);
        _localListFailed = localList.Failed;
        if (!localList.Failed) UpdateComparison.ParseText(localList.Text, Comparison.LocalFilelist);
        _installedBundlesDiffer = InstalledFilesCheck.FindChanges(Comparison);
    }

    private IEnumerator CompareFileLists()
    {
        var filelistLine = Comparison.Plan.LocalFiles.FilelistLine;
        if (filelistLine is null)
        {
            // Nothing names a server file list that could be checked: the bundles stay as they are.
            Log.Warning("【DownloadManager】服务器版本文件没有filelist.txt行，不比较filelist");
            yield break;
        }
        var serverList = new TextRead();
        yield return ReadServerText(DownloadManager.ServerUrl(AppConfig.FilelistName), serverList);
        if (serverList.Failed) yield return FailCheck(UpdateErrorType.FilelistnError);
        if (_ended) yield break;
        if (!IsWhatTheVersionFileNames(serverList.Bytes, filelistLine))
        {
            Log.Error("【DownloadManager】服务器filelist与版本文件不符:" + DescribeBytes(serverList.Bytes) + "，版本文件为" + filelistLine.md5 + "," + filelistLine.size);
            yield return FailCheck(UpdateErrorType.FilelistnError);
        }
        UpdateComparison.ParseText(serverList.Text, Comparison.ServerFilelist);

        if (_localListFailed) _owner.ErrorType = UpdateErrorType.LocalFilelistnError;

        ReportCheckStep(7);
        // In place of a fixed pause before the comparison: the frames pass while a worker reads the local
        // digests, so the loading view shows the step either way, and a fast disk does not wait for nothing.
        var digesting = Comparison.DigestLocalBundles(_cancel);
        _digesting = digesting;
        yield return null;
        yield return Wait.Until(() => digesting.IsCompleted);
        Comparison.TakeLocalDigests(digesting.Result);
        Comparison.CompareFilelist(_owner.LoadingViewCompareProgressFun);
    }

    private static bool IsWhatTheVersionFileNames(byte[]? bytes, FileList named) =>
        bytes is not null && bytes.Length == named.size && FileDigest.Md5(bytes) == named.md5;

    private static string DescribeBytes(byte[]? bytes) => bytes is null ? "(无内容)" : FileDigest.Md5(bytes) + "," + bytes.Length;

    private void Conclude()
    {
        var plan = Comparison.Plan;
        ReportCheckStep(7);
        _owner.IsHadUpdateFun?.Invoke(plan.Downloads.Count > 0);
        if (plan.Downloads.Count == 0)
        {
            Log.Info("【DownloadManager】本次启动无资源更新，跳过下载");
            FinishWithoutDownload(discardStaging: true);
        }
        else
        {
            // Staging folders of other builds belong to updates the server has moved past.
            StagingFolder.DiscardAllBut(plan.Staging);
            plan.ToVerify.AddRange(plan.Downloads);
            Comparison.AppendVersion("build");
            Comparison.AppendVersion("revision");
            var sizeText = VTool.FormatFileSize(plan.TotalBytes);
            Log.Info("【DownloadManager】" + string.Format("Need update{0}个资源，共计{1}", plan.Downloads.Count, sizeText));
            _owner.LoadingViewSetMsgPanelFun?.Invoke(_confirm, DownloadManager.QuitApplication, sizeText);
            _owner.Reconnecting = false;
            _owner.NeedsReload = false;
        }
    }

    /// <summary>The game goes on with what is installed; a reset when the folder was wiped at start, else the join view.</summary>
    private void FinishWithoutDownload(bool discardStaging)
    {
        if (discardStaging) StagingFolder.DiscardAllBut(null);
        _owner.DownloadFinish = true;
        if (_owner.NeedsReload)
        {
            _owner.NeedsReload = false;
            DownloadManager.Game.ResetGame();
        }
        else if (!_owner.Reconnecting)
        {
            _owner.LoadingViewOpenJoinView?.Invoke();
        }
        _owner.Reconnecting = false;
        _owner.NeedsReload = false;
        Forget();
    }

    /// <summary>The server file could not be had: "1001" and the check waits until the scripts ask again.</summary>
    private IEnumerator FailCheck(UpdateErrorType error)
    {
        _owner.ErrorType = error;
        _owner.PopMsgFun?.Invoke(PopMsgCode.ReConnect, "");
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
        var started = ShellClock.RealTime;
        var loader = VWWWLoader.Load(url, null)!;
        try
        {
            while (!loader.IsCompleted)
            {
                if (ShellClock.RealTime - started >= DownloadManager.MaxWaitForConnectTime)
                {
                    _ended = true;
                    _owner.PopMsgFun?.Invoke(PopMsgCode.ReConnect, "");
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

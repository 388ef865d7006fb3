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
    /// <summary>The step from the plan to the scripts' confirmation, which the pass ends.</summary>
    public const string ConfirmationStep = "confirmation";

    private readonly DownloadManager _owner;
    private readonly Action _confirm;
    private readonly CancellationToken _cancel;
    private readonly UpdatePassRecord _record;
    private Routine? _routine;
    private Task? _digesting;
    private bool _ended;
    private bool _localListFailed;
    private bool _installedBundlesDiffer;

    /// <param name="confirm">What the scripts' confirmation of the download size starts.</param>
    public UpdateCheck(DownloadManager owner, Action confirm, CancellationToken cancel, UpdatePassRecord record)
    {
        _owner = owner;
        _confirm = confirm;
        _cancel = cancel;
        _record = record;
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
        var remoteStep = _record.Begin("server version file");
        yield return ReadServerText(serverVersionUrl, remote, UpdateErrorType.RemoteVersionError);
        _record.KeepRemoteVersion(serverVersionUrl, remote.Text);
        var parsed = !remote.Failed && !_ended && ParseServerVersion(remote.Text);
        remoteStep.End(Outcome(remote, parsed ? "read" : "not a version file"), remote.Bytes?.Length ?? 0);
        if (remote.Failed) yield return FailCheck(UpdateErrorType.RemoteVersionError);
        if (_ended) yield break;
        if (ContentKeys.Required)
        {
            yield return CheckSignature(serverVersionUrl, remote.Bytes!);
            if (_ended) yield break;
        }
        if (!parsed) yield return FailCheck(UpdateErrorType.RemoteVersionError);
        var plan = Comparison.Plan;
        plan.LocalFiles.FilelistLine = Comparison.ServerVersion.GetValueOrDefault(DownloadManager.FILELIST_TXT_NAME);
        plan.Staging = StagingFolder.For(Comparison.ServerVersion.GetValueOrDefault("build")?.md5);
        _record.StagingBuild = plan.Staging.Build;
        ReportCheckStep(3);

        var local = new TextRead();
        var localStep = _record.Begin("local version file");
        yield return ReadLocalText(AppConfig.VersionTxtName, "【DownloadManager】读取本地version.txt:", local);
        _record.KeepLocalVersion(local.Source, local.Text);
        localStep.End(Outcome(local, "read"), local.Text?.Length ?? 0);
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
    /// Fetches the version file's signature and holds it against the accepted keys before anything the version
    /// file names is fetched; a missing or wrong one is a server error of its own kind.
    /// </summary>
    private IEnumerator CheckSignature(string versionUrl, byte[] versionBytes)
    {
        var signature = new TextRead();
        var step = _record.Begin("signature");
        yield return ReadServerText(versionUrl + ContentSignature.FileSuffix, signature, UpdateErrorType.RemoteVersionError);
        var valid = !_ended && ContentSignature.Verify(ContentKeys.Accepted, VResourceModule.GetBuildPlatformName(), versionBytes, signature.Failed ? null : signature.Bytes);
        step.End(Outcome(signature, valid ? "valid" : "not valid"), signature.Bytes?.Length ?? 0);
        if (_ended || valid) yield break;
        Log.Error("【DownloadManager】更新内容签名无效:" + (signature.Failed ? "服务器没有签名文件 " : "签名与版本文件不符 ") + versionUrl + ContentSignature.FileSuffix);
        yield return FailCheck(UpdateErrorType.SignatureError);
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

    /// <summary>How a read ended, for the record: <paramref name="read"/>'s own failure, the time limit, or <paramref name="done"/>.</summary>
    private string Outcome(TextRead read, string done) => read.Failed ? "failed" : _ended ? "no answer in time" : done;

    private static string Excerpt(string? text) => text is null ? "" : text.Length <= 80 ? text : text[..80] + "…";

    /// <summary>The local file list, then what the installed files say against it (<see cref="InstalledFilesCheck"/>).</summary>
    private IEnumerator ReadInstalledFiles()
    {
        var localList = new TextRead();
        var step = _record.Begin("installed files");
        yield return ReadLocalText(AppConfig.FilelistName, "【DownloadManager】读取本地filelist.txt:", localList);
        _localListFailed = localList.Failed;
        if (!localList.Failed) UpdateComparison.ParseText(localList.Text, Comparison.LocalFilelist);
        _installedBundlesDiffer = InstalledFilesCheck.FindChanges(Comparison);
        step.End(localList.Failed ? "no local file list" : _installedBundlesDiffer ? "bundles changed" : "as listed", localList.Text?.Length ?? 0);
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
        var listStep = _record.Begin("server file list");
        yield return ReadServerText(DownloadManager.ServerUrl(AppConfig.FilelistName), serverList, UpdateErrorType.FilelistnError);
        var named = !serverList.Failed && !_ended && IsWhatTheVersionFileNames(serverList.Bytes, filelistLine);
        listStep.End(Outcome(serverList, named ? "read" : "not what the version file names"), serverList.Bytes?.Length ?? 0);
        if (serverList.Failed) yield return FailCheck(UpdateErrorType.FilelistnError);
        if (_ended) yield break;
        if (!named)
        {
            Log.Error("【DownloadManager】服务器filelist与版本文件不符:" + DescribeBytes(serverList.Bytes) + "，版本文件为" + filelistLine.md5 + "," + filelistLine.size);
            yield return FailCheck(UpdateErrorType.FilelistnError);
        }
        UpdateComparison.ParseText(serverList.Text, Comparison.ServerFilelist);

        if (_localListFailed) _owner.ErrorType = UpdateErrorType.LocalFilelistnError;

        ReportCheckStep(7);
        // In place of a fixed pause before the comparison: the frames pass while a worker reads the local
        // digests, so the loading view shows the step either way, and a fast disk does not wait for nothing.
        var compareStep = _record.Begin("comparison");
        var digesting = Comparison.DigestLocalBundles(_cancel);
        _digesting = digesting;
        yield return null;
        yield return Wait.Until(() => digesting.IsCompleted);
        Comparison.TakeLocalDigests(digesting.Result);
        Comparison.CompareFilelist(_owner.LoadingViewCompareProgressFun);
        compareStep.End(Comparison.ServerFilelist.Count + " listed bundles", Comparison.ServerFilelist.Values.Sum(f => f.size));
    }

    private static bool IsWhatTheVersionFileNames(byte[]? bytes, FileList named) =>
        bytes is not null && bytes.Length == named.size && FileDigest.Md5(bytes) == named.md5;

    private static string DescribeBytes(byte[]? bytes) => bytes is null ? "(无内容)" : FileDigest.Md5(bytes) + "," + bytes.Length;

    private void Conclude()
    {
        var plan = Comparison.Plan;
        _record.KeepPlan(plan.Downloads.Count, plan.TotalBytes);
        _record.Begin("plan").End(plan.Downloads.Count == 0 ? "nothing to fetch" : plan.Downloads.Count + " files to fetch", plan.TotalBytes);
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
            _record.Begin(ConfirmationStep);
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
        /// <summary>The path or address the text was read from.</summary>
        public string? Source;
        public string? Text;
        public byte[]? Bytes;
        public bool Failed;
    }

    /// <summary>
    /// Loads a file of the content server; after 30 seconds of real time it gives "1001", recorded as
    /// <paramref name="timeoutError"/> so the scripts never read an older check's cause, and ends the check.
    /// The loader leaves the cache on every way out, a stopped check included, so that the next check asks the
    /// server afresh instead of joining a stalled request or taking an answer the server has moved past.
    /// </summary>
    private IEnumerator ReadServerText(string url, TextRead read, UpdateErrorType timeoutError)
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
                    _owner.ErrorType = timeoutError;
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
            read.Source = hot;
            read.Text = HotFolderFiles.ReadText(hot);
            if (read.Text is not null) yield break;
        }
        if (!VResourceModule.TryGetInAppStreamingUrl(relative, true, out var url))
        {
            read.Failed = true;
            yield break;
        }
        Log.Info(label + url);
        read.Source = url;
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

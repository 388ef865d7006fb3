using Halyard.Host;
using Vantor;

namespace Halyard;

/// <summary>
/// Brings the hot-update folder up to date with the content server before the game starts. This is the
/// scripts' side of it: their callbacks, the operations they call and the flags they read, a thin face over the
/// phases of the latest <see cref="UpdatePass"/> (check, plan, staged download, verification, switch). A new
/// check stops the running pass and replaces it whole, so nothing of an old pass reaches a new one and two
/// updates never interleave.
/// Main thread only.
/// </summary>
public sealed partial class DownloadManager : VSingleton<DownloadManager>
{
    public const string LUA_ZIP_NAME = "lua.zip";
    public const string SETTING_ZIP_NAME = "setting.zip";
    public const string FILELIST_TXT_NAME = "filelist.txt";
    public const int downloadFailMax = 5;
    public const float MaxWaitForConnectTime = 30;

    // Callbacks of the scripts' loading screen; an unset one is skipped.
    public Action<string, string, string, float>? LoadingViewSetProgressFun;
    public Action<Action, Action, string>? LoadingViewSetMsgPanelFun;
    public Action? LoadingViewCloseFun;
    public Action? LoadingViewOpenJoinView;
    public Action? StartUnZip;
    public Action<string, string>? PopMsgFun;
    public Action<bool>? IsHadUpdateFun;
    public Action<int>? LoadingViewCheckProgressFun;
    public Action<float>? LoadingViewCompareProgressFun;

    private bool _downloadFinish;
    internal bool NeedsReload;
    internal bool Reconnecting;
    private UpdatePass _pass;
    private UpdatePassRecord? _lastUpdate;

    public DownloadManager() => _pass = new UpdatePass(this, null);

    /// <summary>The pass of the latest check (an idle one before the first).</summary>
    internal UpdatePass Pass => _pass;

    /// <summary>What the latest check read and did, to look at; nothing of the update reads it.</summary>
    public UpdatePassRecord LastPass => _pass.Record;

    /// <summary>The record of the latest pass that planned a download: the latest check's own when it did.</summary>
    public UpdatePassRecord? LastUpdate => _pass.Record.PlannedFiles > 0 ? _pass.Record : _lastUpdate;

    public UpdateErrorType ErrorType { get; set; } = UpdateErrorType.None;

    /// <summary>Becoming true closes the loading view; setting the same value again does nothing.</summary>
    public bool DownloadFinish
    {
        get => _downloadFinish;
        set
        {
            if (_downloadFinish == value) return;
            _downloadFinish = value;
            if (value) LoadingViewCloseFun?.Invoke();
        }
    }

    /// <summary>The archives of this update are unpacked; a reset of the game clears it.</summary>
    public bool IsDownloadAndUnzip
    {
        get => _pass.Download.ArchivesUnpacked;
        set => _pass.Download.ArchivesUnpacked = value;
    }

    internal static HalyardGame Game => HalyardGame.Instance ?? throw new InvalidOperationException("the hot update runs its routines on the game component, and none is running");
    internal static string Folder => VResourceModule.AppDataPath;

    public void PopWindow(Action<string, string>? popMsg, Action<bool>? isHadUpdate)
    {
        PopMsgFun = popMsg;
        IsHadUpdateFun = isHadUpdate;
    }

    public void UpdateCheckProgress(Action<int>? checkProgress, Action<float>? compareProgress)
    {
        LoadingViewCheckProgressFun = checkProgress;
        LoadingViewCompareProgressFun = compareProgress;
    }

    public void CheckDownload(Action<string, string, string, float>? progress, Action<Action, Action, string>? msgPanel,
        Action? closeView, Action? joinView, Action? startUnzip)
    {
        LoadingViewSetProgressFun = progress;
        LoadingViewSetMsgPanelFun = msgPanel;
        LoadingViewCloseFun = closeView;
        LoadingViewOpenJoinView = joinView;
        StartUnZip = startUnzip;
        _downloadFinish = false;
        ReConnect();
    }

    /// <summary>Stops the running pass (its downloads and unpacking too) and starts a new check once it is quiet.</summary>
    public void ReConnect()
    {
        var previous = _pass;
        previous.Stop();
        if (previous.Record.PlannedFiles > 0) _lastUpdate = previous.Record;
        _pass = new UpdatePass(this, previous);
        _pass.StartCheck();
    }

    public void ReconnectAction() => Reconnecting = true;

    /// <summary>The answer to "1000": one more pass over the download list.</summary>
    public void ReDownload() => _pass.ReDownload();

    public void ClearCache()
    {
        _pass.ClearFailFile();
        QuitApplication();
    }

    public void StopHotupdateAndResetGame()
    {
        Game.StopAllRoutines();
        _pass.Stop();
        if (Directory.Exists(Folder)) ClearLocalHotfixPath();
        Game.ResetGame();
    }

    public FileList? GetLocalFilelist(string name) => _pass.Comparison.LocalVersion.GetValueOrDefault(name);

    public FileList? GetRemoteFilelist(string name) => _pass.Comparison.ServerVersion.GetValueOrDefault(name);

    public void ParseText(string? text, OrderedDictionary<string, FileList> map) => UpdateComparison.ParseText(text, map);

    public FileList? ParseToFileList(string line) => FileListText.ParseToFileList(line);

    public bool CompareVersion(string verName, bool needDownload) => _pass.Comparison.CompareVersion(verName, needDownload);

    public void CompareFilelist() => _pass.Comparison.CompareFilelist(LoadingViewCompareProgressFun);

    public void AppendVersion(string verName) => _pass.Comparison.AppendVersion(verName);

    public void AddFileToVO(FileList file, string newPath) => _pass.Plan.AddDownload(file, newPath);

    /// <summary>Writes the new local file list and version file into the staging folder; the switch moves them into place.</summary>
    public void UpdateLocalInfo() => _pass.UpdateLocalInfo();

    /// <summary>
    /// Removes the whole hot-update folder. It is moved aside first and deleted on a worker, so the name is
    /// free at once even while a stopped pass's worker is still finishing inside it.
    /// </summary>
    internal void ClearLocalHotfixPath()
    {
        NeedsReload = true;
        HotFolderFiles.DeleteInBackground(Folder.TrimEnd('/'));
        Log.Info("【DownloadManager】清理热更目录!!!");
    }

    internal static bool IsZipFile(string path) => Path.GetExtension(path) == ".zip";

    internal static bool IsAbFile(string path) => Path.GetExtension(path) == AppConfig.AssetBundleExt;

    /// <summary>The base address joined with a relative name, with one "/" between them.</summary>
    internal static string ServerUrl(string relative)
    {
        var baseUrl = AppConfig.resUrl ?? "";
        return baseUrl.EndsWith('/') ? baseUrl + relative : baseUrl + "/" + relative;
    }

    internal static void QuitApplication() => HostRuntime.Current.RequestQuit();
}

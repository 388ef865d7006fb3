using System.Text;
using Halyard.Host;
using Halyard.Host.Routines;
using Vantor;

namespace Halyard;

/// <summary>
/// Brings the hot-update folder up to date with the content server before the game starts: compares the
/// version files and file lists, asks for the download size, downloads the changed files one at a time with
/// retry rounds, unpacks the script and settings archives on worker threads, verifies every file and writes
/// the new local version file and file list. Main thread only, except the unpack jobs.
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

    private bool downloadFinish;
    internal bool isDownloadAndUnzip;
    internal bool isNeedReload;
    internal bool isReconnect;
    internal float connectTime;
    internal int downloadItemIndex;
    internal int downloadRoundNum;
    internal int verifyFailRounds;

    internal readonly List<FileList> downloadFiles = new();
    internal readonly List<FileList> downloadFailFiles = new();
    internal readonly List<FileList> checkFilesVO = new();
    internal readonly OrderedDictionary<string, FileList> serverVersion = new();
    internal readonly OrderedDictionary<string, FileList> localVersion = new();
    internal readonly OrderedDictionary<string, FileList> serverFilelist = new();
    internal readonly OrderedDictionary<string, FileList> localFilelist = new();
    internal FileList? filelistVersion;
    internal long downloadTotalSize;
    internal bool needUnpackLua;
    internal bool needUnpackSetting;
    internal readonly StringBuilder versionBuilder = new();
    internal readonly StringBuilder filelistBuilder = new();

    private Routine? _checkRoutine;
    private Routine? _updateRoutine;
    private Routine? _itemRoutine;
    private VHttpDownloader? _itemDownloader;

    public UpdateErrorType ErrorType { get; set; } = UpdateErrorType.None;

    /// <summary>Becoming true closes the loading view; setting the same value again does nothing.</summary>
    public bool DownloadFinish
    {
        get => downloadFinish;
        set
        {
            if (downloadFinish == value) return;
            downloadFinish = value;
            if (value) LoadingViewCloseFun?.Invoke();
        }
    }

    /// <summary>The archives of this update are unpacked; a reset of the game clears it.</summary>
    public bool IsDownloadAndUnzip
    {
        get => isDownloadAndUnzip;
        set => isDownloadAndUnzip = value;
    }

    private static HalyardGame Game => HalyardGame.Instance ?? throw new InvalidOperationException("the hot update runs its routines on the game component, and none is running");
    private static string Folder => VResourceModule.AppDataPath;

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
        downloadFinish = false;
        ReConnect();
    }

    public void ReConnect()
    {
        Game.StopRoutine(_checkRoutine);
        _checkRoutine = Game.StartRoutine(CheckRoutine());
    }

    public void ReconnectAction() => isReconnect = true;

    /// <summary>The answer to "1000": one more pass over the download list.</summary>
    public void ReDownload()
    {
        downloadRoundNum--;
        IDownloadFile();
    }

    public void ClearCache()
    {
        ClearFailFile();
        QuitApplication();
    }

    public void StopHotupdateAndResetGame()
    {
        Game.StopAllRoutines();
        AbandonItemDownload();
        if (Directory.Exists(Folder)) ClearLocalHotfixPath();
        Game.ResetGame();
    }

    public FileList? GetLocalFilelist(string name) => localVersion.GetValueOrDefault(name);

    public FileList? GetRemoteFilelist(string name) => serverVersion.GetValueOrDefault(name);

    internal void ClearData()
    {
        downloadFiles.Clear();
        downloadFailFiles.Clear();
        checkFilesVO.Clear();
        serverVersion.Clear();
        localVersion.Clear();
        serverFilelist.Clear();
        localFilelist.Clear();
        versionBuilder.Clear();
        filelistBuilder.Clear();
        downloadNow = 0;
        connectTime = 0;
        downloadTotalSize = 0;
        downloadItemIndex = 0;
        downloadRoundNum = 0;
        verifyFailRounds = 0;
        needUnpackLua = false;
        needUnpackSetting = false;
    }

    internal void ClearLocalHotfixPath()
    {
        isNeedReload = true;
        if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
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

    private static void QuitApplication() => HostRuntime.Current.RequestQuit();

    private static void AppendLine(StringBuilder builder, FileList entry) => builder.Append(entry.ToFilelistFormat()).Append('\n');
}

using System.Text;
using Halyard.Host.Routines;
using Vantor;

namespace Halyard;

/// <summary>
/// One check and the update it leads to: the parsed version files and file lists, the download, failed and
/// verification lists, the builders of the new local files, the staging folder and the routines and workers
/// that fill it. Made by each check and dropped whole by the next one. Main thread only, except its workers
/// (digests of local bundles, archive unpacking), which hand their results back through the main thread.
/// </summary>
internal sealed partial class UpdatePass
{
    private readonly DownloadManager _owner;
    private readonly UpdatePass? _previous;
    private readonly CancellationTokenSource _cancel = new();
    private bool _stopped;

    internal bool isDownloadAndUnzip;
    internal float connectTime;
    internal int downloadItemIndex;
    internal int downloadRoundNum;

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
    private Task? _digesting;
    /// <summary>Why the device refused a file of this round, which ends the round at once with "1000".</summary>
    private WriteFault? _writeFault;

    public UpdatePass(DownloadManager owner, UpdatePass? previous)
    {
        _owner = owner;
        _previous = previous;
    }

    /// <summary>Where this pass stages its update; the build number is known once the server's version file is read.</summary>
    internal StagingFolder Staging { get; private set; } = StagingFolder.For(null);

    /// <summary>No worker of this pass is running any more, so a new pass may use the staging folder.</summary>
    internal bool IsQuiet => UnpackJobs == 0 && (_itemDownloader?.WorkerEnded ?? true) && (_digesting?.IsCompleted ?? true);

    public void StartCheck() => _checkRoutine = Game.StartRoutine(CheckRoutine());

    /// <summary>
    /// Stops the routines, the running download (its worker removes its temporary file) and the unpacking
    /// (its side folder is removed); what is staged and verified stays for the next pass to reuse.
    /// </summary>
    public void Stop()
    {
        _stopped = true;
        if (HalyardGame.Instance is { } game)
        {
            game.StopRoutine(_checkRoutine);
            game.StopRoutine(_updateRoutine);
            game.StopRoutine(_itemRoutine);
        }
        _itemDownloader?.Dispose();
        _cancel.Cancel();
    }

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
        _listedLines.Clear();
        downloadNow = 0;
        connectTime = 0;
        downloadTotalSize = 0;
        downloadItemIndex = 0;
        downloadRoundNum = 0;
        needUnpackLua = false;
        needUnpackSetting = false;
    }

    private static HalyardGame Game => DownloadManager.Game;
    private static string Folder => DownloadManager.Folder;
    private static bool IsZipFile(string path) => DownloadManager.IsZipFile(path);
    private static bool IsAbFile(string path) => DownloadManager.IsAbFile(path);
    private static string ServerUrl(string relative) => DownloadManager.ServerUrl(relative);
    private static float RealTime => ShellClock.RealTime;

    private void PopMsg(string code, string text) => _owner.PopMsgFun?.Invoke(code, text);

    private static void AppendLine(StringBuilder builder, FileList entry) => builder.Append(entry.ToFilelistFormat()).Append('\n');
}

using Vantor;

namespace Halyard;

// Unpacking the staged archives on worker threads.
internal sealed partial class UpdatePass
{
    private readonly object _unziplogGate = new();
    private string _unziplog = "";
    /// <summary>Archives whose unpack job is running; a second pass over the list must not start another on the same folder.</summary>
    private readonly HashSet<string> _unpackingArchives = new(StringComparer.Ordinal);

    private int UnpackJobs => _unpackingArchives.Count;

    internal string unziplog
    {
        get { lock (_unziplogGate) return _unziplog; }
        set { lock (_unziplogGate) _unziplog = value; }
    }

    private void AppendUnziplog(string text)
    {
        lock (_unziplogGate) _unziplog += text;
    }

    /// <summary>The archives and the folders they unpack into, whatever the file system's case rules.</summary>
    private static readonly (string Archive, string Folder)[] UnpackedArchives =
    [
        (DownloadManager.LUA_ZIP_NAME, AppConfig.LuaPath),
        (DownloadManager.SETTING_ZIP_NAME, AppConfig.SettingResourcesPath),
    ];

    /// <summary>The staged folder an archive unpacks into ("lua.zip" into "Lua/").</summary>
    private string UnpackFolderOf(string archive) =>
        Staging.PathOf(UnpackedArchives.FirstOrDefault(a => a.Archive == archive).Folder ?? Path.GetFileNameWithoutExtension(archive));

    /// <summary>
    /// The staged folder of an archive is there whole, as its record says; a resumed update checks it again
    /// rather than take what an earlier run (or anything since) left in it.
    /// </summary>
    private bool UnpackedWhole(string archive)
    {
        var folder = UnpackFolderOf(archive);
        return Directory.Exists(folder) && UnpackedFolderRecord.Difference(folder) is null;
    }

    /// <summary>Each archive is unpacked by its own task chain on a dedicated worker thread, which hands the outcome to the main thread.</summary>
    private void StartUnpack(FileList archive)
    {
        if (!_unpackingArchives.Add(archive.path)) return;
        var zipFile = Staging.PathOf(archive.path);
        var folder = UnpackFolderOf(archive.path);
        UnpackedFolderRecord.Delete(folder);
        VAsync.Start().Thread(() => UnpackZip(zipFile, folder + "/", (ok, fault) => VAsync.AddMainThreadCall(() => OnUnpacked(archive, ok, fault))));
    }

    private void OnUnpacked(FileList archive, bool ok, WriteFault? fault)
    {
        _unpackingArchives.Remove(archive.path);
        if (ok || _stopped) return;
        // Verified but not unpackable (an entry outside its folder, too large for the limit): fetched again in
        // the retry rounds. A disk that refused the files is reported at once.
        _writeFault ??= fault;
        Staging.Forget(archive);
        HotFolderFiles.Delete(Staging.PathOf(archive.path));
        MarkFailed(archive);
    }

    /// <summary>
    /// Runs on a worker thread; the callback hears whether the folder is complete, with its record written
    /// beside it, and when not, whether the device refused the writes. It is called on every path.
    /// </summary>
    internal void UnpackZip(string zipFile, string folder, Action<bool, WriteFault?> unpacked)
    {
        var ok = false;
        WriteFault? fault = null;
        try
        {
            if (File.Exists(zipFile))
            {
                Log.LogConsole_MultiThread("{0}", "解压文件, File: " + zipFile + ", Dir: " + folder);
                try
                {
                    var files = ZipUnpacker.Unpack(zipFile, folder, _cancel.Token);
                    UnpackedFolderRecord.Write(folder, files);
                    ok = true;
                }
                catch (OperationCanceledException)
                {
                    Log.Info("【DownloadManager】解压已停止: " + zipFile);
                }
                catch (Exception e)
                {
                    fault = WriteFault.Of(e);
                    var text = "解压文件出错, File: " + zipFile + ", Dir: " + folder + "，Error:" + e.Message;
                    AppendUnziplog(text);
                    Log.Error(text);
                    Log.LogConsole_MultiThread("{0}", text);
                }
            }
            else
            {
                var text = "解压失败，文件不存在：" + zipFile;
                AppendUnziplog(text);
                Log.LogConsole_MultiThread("{0}", "【DownloadManager】" + text);
            }
        }
        finally
        {
            unpacked(ok, fault);
        }
    }
}

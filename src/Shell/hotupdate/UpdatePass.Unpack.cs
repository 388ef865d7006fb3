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

    /// <summary>The staged folder an archive unpacks into ("lua.zip" into "Lua/"), whatever the file system's case rules.</summary>
    private string UnpackFolderOf(string archive) => Staging.PathOf(archive switch
    {
        DownloadManager.LUA_ZIP_NAME => AppConfig.LuaPath,
        DownloadManager.SETTING_ZIP_NAME => AppConfig.SettingResourcesPath,
        _ => Path.GetFileNameWithoutExtension(archive),
    });

    /// <summary>Each archive is unpacked by its own task chain on a dedicated worker thread, which hands the outcome to the main thread.</summary>
    private void StartUnpack(FileList archive)
    {
        if (!_unpackingArchives.Add(archive.path)) return;
        var zipFile = Staging.PathOf(archive.path);
        var folder = UnpackFolderOf(archive.path) + "/";
        VAsync.Start().Thread(() => UnpackZip(zipFile, folder, ok => VAsync.AddMainThreadCall(() => OnUnpacked(archive, ok))));
    }

    private void OnUnpacked(FileList archive, bool ok)
    {
        _unpackingArchives.Remove(archive.path);
        if (ok || _stopped) return;
        // Verified but not unpackable (an entry outside its folder, too large for the limit or the disk):
        // fetched again in the retry rounds.
        Staging.Forget(archive);
        HotFolderFiles.Delete(Staging.PathOf(archive.path));
        MarkFailed(archive);
    }

    /// <summary>Runs on a worker thread; the callback hears whether the folder is complete, on every path.</summary>
    internal void UnpackZip(string zipFile, string folder, Action<bool> unpacked)
    {
        var ok = false;
        try
        {
            if (File.Exists(zipFile))
            {
                Log.LogConsole_MultiThread("{0}", "解压文件, File: " + zipFile + ", Dir: " + folder);
                try
                {
                    ZipUnpacker.Unpack(zipFile, folder, _cancel.Token);
                    ok = true;
                }
                catch (OperationCanceledException)
                {
                    Log.Info("【DownloadManager】解压已停止: " + zipFile);
                }
                catch (Exception e)
                {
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
            unpacked(ok);
        }
    }
}

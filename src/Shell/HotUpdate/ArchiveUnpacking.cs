using Vantor;

namespace Halyard;

/// <summary>
/// Unpacks the staged archives, each by its own task chain on a dedicated worker thread, into its folder in the
/// staging folder ("lua.zip" into "Lua/"), with the folder's record written beside it once it is whole. The
/// outcome comes back on the main thread. A stopped pass cancels the unpacking, which removes its side folder.
/// </summary>
internal sealed class ArchiveUnpacking
{
    /// <summary>The archives and the folders they unpack into, whatever the file system's case rules.</summary>
    public static readonly (string Archive, string Folder)[] UnpackedArchives =
    [
        (DownloadManager.LUA_ZIP_NAME, AppConfig.LuaPath),
        (DownloadManager.SETTING_ZIP_NAME, AppConfig.SettingResourcesPath),
    ];

    private readonly CancellationToken _cancel;
    /// <summary>Archives whose unpack job is running; a second pass over the list must not start another on the same folder.</summary>
    private readonly HashSet<string> _running = new(StringComparer.Ordinal);

    public ArchiveUnpacking(CancellationToken cancel) => _cancel = cancel;

    public int Running => _running.Count;

    /// <summary>The staged folder an archive unpacks into.</summary>
    public static string FolderOf(StagingFolder staging, string archive) =>
        staging.PathOf(UnpackedArchives.FirstOrDefault(a => a.Archive == archive).Folder ?? Path.GetFileNameWithoutExtension(archive));

    /// <summary>
    /// The staged folder of an archive is there whole, as its record says; a resumed update checks it again
    /// rather than take what an earlier run (or anything since) left in it.
    /// </summary>
    public static bool UnpackedWhole(StagingFolder staging, string archive)
    {
        var folder = FolderOf(staging, archive);
        return Directory.Exists(folder) && UnpackedFolderRecord.Difference(folder) is null;
    }

    /// <summary>
    /// Starts unpacking <paramref name="archive"/> unless it is being unpacked already (false, and
    /// <paramref name="unpacked"/> is not called); <paramref name="unpacked"/> hears on the main thread whether
    /// the folder is whole and, when not, whether the device refused the writes.
    /// </summary>
    public bool Start(StagingFolder staging, FileList archive, Action<bool, WriteFault?> unpacked)
    {
        if (!_running.Add(archive.path)) return false;
        var zipFile = staging.PathOf(archive.path);
        var folder = FolderOf(staging, archive.path);
        UnpackedFolderRecord.Delete(folder);
        VAsync.Start().Thread(() => UnpackZip(zipFile, folder + "/", (ok, fault) => VAsync.AddMainThreadCall(() =>
        {
            _running.Remove(archive.path);
            unpacked(ok, fault);
        })));
        return true;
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
                    var files = ZipUnpacker.Unpack(zipFile, folder, _cancel);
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
                    Log.Error(text);
                    Log.LogConsole_MultiThread("{0}", text);
                }
            }
            else
            {
                Log.LogConsole_MultiThread("{0}", "【DownloadManager】解压失败，文件不存在：" + zipFile);
            }
        }
        finally
        {
            unpacked(ok, fault);
        }
    }
}

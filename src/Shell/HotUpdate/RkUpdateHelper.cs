using Vantor;

namespace Halyard;

/// <summary>
/// Single-file updates for the scripts, outside the hot-update manager's flow. Every path is relative to the
/// hot-update folder and must stay inside it, as the hot update's own paths do: an absolute path or one with
/// a ".." part is refused (logged), so a script's update writes nowhere else. Main thread only.
/// </summary>
public static class RkUpdateHelper
{
    public const string TAG = "[RkUpdateHelper] ";

    /// <summary>The path inside the hot-update folder, or null (logged) for one that would leave it.</summary>
    private static string? InAppData(string path)
    {
        if (HotUpdatePaths.IsContainedRelative(path)) return VResourceModule.AppDataPath + path;
        Log.Error(TAG + "路径不在热更目录内,拒绝:" + path);
        return null;
    }

    /// <summary>Downloads <c>file.url</c> to <c>file.path</c> expecting <c>file.md5</c>; every outcome reaches <paramref name="onfinished"/>.</summary>
    public static void Download(FileList file, Action<FileList, float>? onprogress, Action<FileList, bool, string?>? onfinished)
    {
        if (InAppData(file.path) is not { } target)
        {
            onfinished?.Invoke(file, false, "path outside the hot-update folder: " + file.path);
            return;
        }
        RkDownloader.Create(file.url ?? "", target, file.md5,
            (_, progress) => onprogress?.Invoke(file, progress),
            (_, success, error) => onfinished?.Invoke(file, success, error));
    }

    public static bool UnZip(string zipFile, string unzipSavePath)
    {
        if (InAppData(zipFile) is not { } source || InAppData(unzipSavePath) is not { } target) return false;
        if (!File.Exists(source))
        {
            Log.Error(TAG + "解压失败，文件不存在：" + source);
            return false;
        }
        Log.Plain(TAG + "解压文件, File: " + source + ", Dir: " + target);
        try
        {
            ZipUnpacker.Unpack(source, target);
            return true;
        }
        catch (Exception e)
        {
            Log.Error(TAG + "解压文件出错, File: " + source + ", MD5: " + FileDigest.Md5(source) + ", Dir: " + target + "，Error:" + e.Message);
            return false;
        }
    }

    public static void Restart() => HalyardGame.Instance?.ResetGame();

    public static void SaveTextToFile(string path, string text)
    {
        if (InAppData(path) is { } target) HotUpdatePaths.WriteTextReplacing(target, text);
    }

    public static void ClearAppData()
    {
        var folder = VResourceModule.AppDataPath;
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>Wipes the hot-update folder when the package carries a newer build; run when the game component is created.</summary>
    public static void ClearExpiredAppData() => DownloadManager.Instance.CheckVersion();
}

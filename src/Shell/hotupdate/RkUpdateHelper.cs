using Vantor;

namespace Halyard;

/// <summary>
/// Single-file updates for the scripts, outside the hot-update manager's flow. Every path is relative to the
/// hot-update folder (an absolute one replaces it). Main thread only.
/// </summary>
public static class RkUpdateHelper
{
    public const string TAG = "[RkUpdateHelper] ";

    private static string InAppData(string path) => Path.Combine(VResourceModule.AppDataPath, path);

    /// <summary>Downloads <c>file.url</c> to <c>file.path</c> expecting <c>file.md5</c>; every outcome reaches <paramref name="onfinished"/>.</summary>
    public static void Download(FileList file, Action<FileList, float>? onprogress, Action<FileList, bool, string?>? onfinished) =>
        RkDownloader.Create(file.url ?? "", InAppData(file.path), file.md5,
            (_, progress) => onprogress?.Invoke(file, progress),
            (_, success, error) => onfinished?.Invoke(file, success, error));

    public static bool UnZip(string zipFile, string unzipSavePath)
    {
        var source = InAppData(zipFile);
        var target = InAppData(unzipSavePath);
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

    public static void SaveTextToFile(string path, string text) => HotUpdatePaths.WriteTextReplacing(InAppData(path), text);

    public static void ClearAppData()
    {
        var folder = VResourceModule.AppDataPath;
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>Wipes the hot-update folder when the package carries a newer build; run when the game component is created.</summary>
    public static void ClearExpiredAppData() => DownloadManager.Instance.CheckVersion();
}

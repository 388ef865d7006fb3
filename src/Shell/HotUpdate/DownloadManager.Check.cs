using Vantor;
using static Vantor.ShellClock;

namespace Halyard;

// The start-of-process build check.
public sealed partial class DownloadManager
{
    /// <summary>
    /// Run when the game component is created, before the scripts read a file: finishes a switch that a
    /// killed process left half-way, then wipes the hot-update folder when the installed package carries a
    /// newer build.
    /// </summary>
    public void CheckVersion()
    {
        LoadingViewCheckProgressFun?.Invoke(1);
        ContentKeys.LoadAtStart();
        FinishInterruptedSwitch();
        var hotFolder = Folder.TrimEnd('/');
        HotFolderFiles.DeleteLeftovers(Path.GetDirectoryName(hotFolder)!, Path.GetFileName(hotFolder));
        var name = AppConfig.VersionTxtName;
        var inDocument = VResourceModule.TryGetAppDataUrl(name, false, out var documentPath);
        var inApp = VResourceModule.TryGetInAppStreamingUrl(name, false, out var appPath);
        Log.Info("【DownloadManager】streamingFullPath:" + documentPath);
        Log.Info("【DownloadManager】streamingFullPath:" + appPath);
        if (!inDocument || !inApp || !File.Exists(appPath))
        {
            Log.Info("【DownloadManager】" + string.Format("a:{0}    s:{1} 某个目录不存在版本文件，跳过", inDocument, inApp && File.Exists(appPath)));
            return;
        }

        var document = new OrderedDictionary<string, FileList>();
        var app = new OrderedDictionary<string, FileList>();
        ParseText(HotFolderFiles.ReadText(documentPath!), document);
        ParseText(HotFolderFiles.ReadText(appPath!), app);
        var packageBuild = BuildOf(app);
        var localBuild = BuildOf(document);
        Log.Info("【DownloadManager】|CheckVersion|" + string.Format("Streaming build:{0}    <=====>    Local build:{1}!", packageBuild, localBuild));
        // Without a package build there is nothing to compare with; a hot-update copy without one is taken as older.
        if (packageBuild is null) return;
        if (localBuild is null || localBuild < packageBuild) ClearLocalHotfixPath();
    }

    private static void FinishInterruptedSwitch()
    {
        try
        {
            UpdateSwitch.FinishInterrupted();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The staging folder stays marked ready, so the next start tries again.
            Log.Error("【DownloadManager】更新切换未能完成:" + e.Message);
        }
    }

    internal static int? BuildOf(OrderedDictionary<string, FileList> version) =>
        version.TryGetValue("build", out var build) && int.TryParse(build.md5, out var number) ? number : null;
}

using Vantor;

namespace Halyard;

/// <summary>
/// Puts a verified staging folder in place of the installed content. Every step can be cut off anywhere and
/// run again: bundles are renamed over the installed ones, "Lua/" and "Setting/" are swapped as whole
/// folders, then the file list, and last the version file, the commit point. A start that finds a staging
/// folder marked ready finishes its switch before anything reads the installed content.
/// All moves stay inside the hot-update folder, so each is a rename.
/// </summary>
internal static class UpdateSwitch
{
    private static readonly string[] Folders = [AppConfig.LuaPath, AppConfig.SettingResourcesPath];

    private static string Installed(string relative) => VResourceModule.AppDataPath + relative;

    public static void Run(StagingFolder staging)
    {
        staging.MarkReady();
        // Point of no return: from here every start finishes this switch, whatever stops it.
        Step("ready");
        Finish(staging);
    }

    /// <summary>Finishes the switch that a killed process left; run at start, before the scripts read a file.</summary>
    public static void FinishInterrupted()
    {
        foreach (var staging in StagingFolder.Existing().Where(s => s.IsReady))
        {
            Log.Info("【DownloadManager】完成上次中断的更新切换:" + staging.Build);
            Finish(staging);
        }
    }

    private static void Finish(StagingFolder staging)
    {
        foreach (var entry in staging.Verified)
            if (!DownloadManager.IsZipFile(entry.path)) MoveInto(staging.PathOf(entry.path), Installed(entry.path));
        Step("bundles");
        foreach (var folder in Folders)
        {
            SwapFolder(staging, folder);
            Step(folder);
        }
        MoveInto(staging.PathOf(AppConfig.FilelistName), Installed(AppConfig.FilelistName));
        Step("filelist");
        // Commit point: the version file names the new build only once everything it describes is in place.
        MoveInto(staging.PathOf(AppConfig.VersionTxtName), Installed(AppConfig.VersionTxtName));
        Step("version");
        staging.Retire();
        Step("retired");
    }

    /// <summary>A staged file that is gone was moved by an earlier run of the same switch.</summary>
    private static void MoveInto(string staged, string installed)
    {
        if (!File.Exists(staged)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(installed)!);
        File.Move(staged, installed, overwrite: true);
    }

    /// <summary>
    /// The installed folder moves aside into the staging folder (deleted with it), then the staged one takes
    /// its name. Cut off between the two, the next run finds no installed folder and makes the second move.
    /// </summary>
    private static void SwapFolder(StagingFolder staging, string name)
    {
        var staged = staging.PathOf(name);
        if (!Directory.Exists(staged)) return;
        var installed = Installed(name);
        var old = staging.PathOf(name + ".old");
        if (Directory.Exists(installed))
        {
            if (Directory.Exists(old)) Directory.Delete(old, recursive: true);
            Directory.Move(installed, old);
            Step(name + " aside");
        }
        Directory.Move(staged, installed);
    }

    private static void Step(string name) => HotUpdateSeams.SwitchStep?.Invoke(name);
}

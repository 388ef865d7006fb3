using Vantor;

namespace Halyard;

/// <summary>
/// Puts a verified staging folder in place of the installed content. Every step can be cut off anywhere and
/// run again: bundles are renamed over the installed ones, the bundles the new file list no longer names are
/// moved aside, "Lua/" and "Setting/" are swapped as whole folders (each with its record), then the file
/// list, and last the version file, the commit point. A start that finds a staging folder marked ready
/// finishes its switch before anything reads the installed content.
/// All moves stay inside the hot-update folder, so each is a rename.
/// </summary>
internal static class UpdateSwitch
{
    private static readonly string[] Folders = [AppConfig.LuaPath, AppConfig.SettingResourcesPath];
    private const string ReplacedFolder = "replaced";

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
        var folders = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in staging.Verified)
            if (!DownloadManager.IsZipFile(entry.path)) ReplaceBundle(staging, entry.path, folders);
        Step("bundles");
        MoveAsideDropped(staging, folders);
        Step("dropped");
        foreach (var folder in Folders)
        {
            SwapFolder(staging, folder);
            ReplaceAtOnce(staging, UnpackedFolderRecord.Of(folder));
            Step(folder);
        }
        ReplaceAtOnce(staging, AppConfig.FilelistName);
        Step("filelist");
        // Commit point: the version file names the new build only once everything it describes is in place.
        ReplaceAtOnce(staging, AppConfig.VersionTxtName);
        Step("version");
        staging.Retire();
        Step("retired");
    }

    /// <summary>
    /// The installed file is renamed aside into the staging folder (deleted with it, off the main thread),
    /// then the staged one takes its name: two renames onto free names cost less than one that must free the
    /// replaced file's blocks. A staged file already gone was moved by an earlier run of the same switch, and
    /// an installed one already gone was moved aside by it. Each folder is made once per switch: a thousand
    /// bundles share a handful of folders.
    /// </summary>
    private static void ReplaceBundle(StagingFolder staging, string relative, HashSet<string> folders)
    {
        var staged = staging.PathOf(relative);
        if (!File.Exists(staged)) return;
        var installed = Installed(relative);
        var aside = staging.PathOf(ReplacedFolder + "/" + relative);
        EnsureFolder(installed, folders);
        EnsureFolder(aside, folders);
        TryRename(installed, aside);
        File.Move(staged, installed, overwrite: true);
    }

    /// <summary>
    /// Bundles that the installed file list names and the new one does not belong to no build any more: they
    /// go aside with the replaced ones. This runs before the file list is replaced, so a run cut off here
    /// finds the same two lists again. Files no list names (the remote sprite bundles) stay.
    /// </summary>
    private static void MoveAsideDropped(StagingFolder staging, HashSet<string> folders)
    {
        var newList = staging.PathOf(AppConfig.FilelistName);
        var installedList = Installed(AppConfig.FilelistName);
        if (!File.Exists(newList) || !File.Exists(installedList)) return;
        var kept = ReadList(newList);
        foreach (var key in ReadList(installedList).Keys)
        {
            if (kept.ContainsKey(key) || !HotUpdatePaths.IsContainedRelative(key)) continue;
            var relative = HotUpdatePaths.BundlePrefix + key;
            var installed = Installed(relative);
            if (!File.Exists(installed)) continue;
            var aside = staging.PathOf(ReplacedFolder + "/" + relative);
            EnsureFolder(aside, folders);
            File.Move(installed, aside, overwrite: true);
        }
    }

    private static OrderedDictionary<string, FileList> ReadList(string path)
    {
        var list = new OrderedDictionary<string, FileList>();
        FileListText.Parse(File.ReadAllText(path), list, _ => { });
        return list;
    }

    /// <summary>One rename over the installed file, so a reader finds the old file or the new one, never none.</summary>
    private static void ReplaceAtOnce(StagingFolder staging, string relative)
    {
        var staged = staging.PathOf(relative);
        if (!File.Exists(staged)) return;
        var installed = Installed(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(installed)!);
        File.Move(staged, installed, overwrite: true);
    }

    private static void EnsureFolder(string file, HashSet<string> folders)
    {
        var folder = Path.GetDirectoryName(file)!;
        if (folders.Add(folder)) Directory.CreateDirectory(folder);
    }

    private static void TryRename(string from, string to)
    {
        try
        {
            File.Move(from, to, overwrite: true);
        }
        catch (FileNotFoundException)
        {
            // Nothing installed under this name yet, or moved aside before an interruption.
        }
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

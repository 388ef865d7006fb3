using Vantor;

namespace Halyard;

/// <summary>
/// Every check looks at what is installed first: the sizes of the listed bundles and of the unpacked folders'
/// files, against the local file list and the folders' records. Only sizes, so it costs a look at each file and
/// no read; whatever differs is fetched again by this check.
/// </summary>
internal static class InstalledFilesCheck
{
    /// <summary>
    /// Looks at the installed files the comparison's local lists name: true when a listed bundle is missing or
    /// not of its listed size (each logged), and an unpacked folder that no longer matches its record (deleted,
    /// a file gone or changed in size) makes its archive count as not installed, so the comparison fetches and
    /// unpacks it again.
    /// </summary>
    public static bool FindChanges(UpdateComparison comparison)
    {
        var bundlesDiffer = FindChangedBundles(comparison.LocalFilelist);
        foreach (var (archive, folder) in ArchiveUnpacking.UnpackedArchives) CheckUnpackedFolder(comparison.LocalVersion, archive, folder);
        return bundlesDiffer;
    }

    private static bool FindChangedBundles(OrderedDictionary<string, FileList> localFilelist)
    {
        var changed = false;
        foreach (var (key, entry) in localFilelist)
        {
            if (!HotUpdatePaths.IsContainedRelative(key)) continue;
            var relative = HotUpdatePaths.BundlePrefix + key;
            var path = UpdateComparison.LocalBundlePath(relative);
            var size = path is null ? -1 : UpdateComparison.SizeOf(path);
            if (size == entry.size) continue;
            Log.Warning("【DownloadManager】已安装的文件" + (path is null ? "不存在:" + relative : "大小不符:" + relative + "," + size + ",应为" + entry.size) + "，重新获取");
            changed = true;
        }
        return changed;
    }

    private static void CheckUnpackedFolder(OrderedDictionary<string, FileList> localVersion, string archive, string folder)
    {
        var installed = DownloadManager.Folder + folder;
        if (!UnpackedFolderRecord.Exists(installed) || UnpackedFolderRecord.Difference(installed) is not { } difference) return;
        Log.Warning("【DownloadManager】已安装的" + folder + "与解压记录不符(" + difference + ")，重新获取" + archive);
        localVersion.Remove(archive);
    }
}

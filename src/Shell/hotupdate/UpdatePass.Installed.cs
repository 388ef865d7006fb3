using System.Collections;
using Vantor;

namespace Halyard;

// Every check looks at what is installed first: the sizes of the listed bundles and of the unpacked folders'
// files, against the local file list and the folders' records. Only sizes, so it costs a look at each file and
// no read; whatever differs is fetched again by this check.
internal sealed partial class UpdatePass
{
    private TextRead _localList = new();
    private bool _installedBundlesDiffer;

    private IEnumerator CheckInstalledFiles()
    {
        _localList = new TextRead();
        yield return ReadLocalText(AppConfig.FilelistName, "【DownloadManager】读取本地filelist.txt:", _localList);
        if (!_localList.Failed) ParseText(_localList.Text, localFilelist);
        _installedBundlesDiffer = FindChangedBundles();
        foreach (var (archive, folder) in UnpackedArchives) CheckUnpackedFolder(archive, folder);
    }

    /// <summary>True when a bundle the local list names is missing or not of its listed size (each logged).</summary>
    private bool FindChangedBundles()
    {
        var changed = false;
        foreach (var (key, entry) in localFilelist)
        {
            if (!HotUpdatePaths.IsContainedRelative(key)) continue;
            var relative = HotUpdatePaths.BundlePrefix + key;
            var path = LocalBundlePath(relative);
            var size = path is null ? -1 : SizeOf(path);
            if (size == entry.size) continue;
            Log.Warning("【DownloadManager】已安装的文件" + (path is null ? "不存在:" + relative : "大小不符:" + relative + "," + size + ",应为" + entry.size) + "，重新获取");
            changed = true;
        }
        return changed;
    }

    /// <summary>
    /// An installed folder that no longer matches its record (deleted, a file gone or changed in size) makes
    /// its archive count as not installed, so the comparison fetches and unpacks it again.
    /// </summary>
    private void CheckUnpackedFolder(string archive, string folder)
    {
        var installed = Folder + folder;
        if (!UnpackedFolderRecord.Exists(installed) || UnpackedFolderRecord.Difference(installed) is not { } difference) return;
        Log.Warning("【DownloadManager】已安装的" + folder + "与解压记录不符(" + difference + ")，重新获取" + archive);
        localVersion.Remove(archive);
    }

    private static long SizeOf(string path)
    {
        try
        {
            return new FileInfo(path).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1;
        }
    }
}

using System.Text;
using Vantor;

namespace Halyard;

// Comparing version files and file lists, and writing the new local ones into the staging folder.
internal sealed partial class UpdatePass
{
    /// <summary>The server's line of every bundle downloaded because it changed, to be listed once it is verified.</summary>
    private readonly Dictionary<string, FileList> _listedLines = new(StringComparer.Ordinal);

    /// <summary>Digests of the local bundles, computed on a worker before the comparison.</summary>
    private Dictionary<string, string> _localDigests = new(StringComparer.Ordinal);

    public static void ParseText(string? text, OrderedDictionary<string, FileList> map) =>
        FileListText.Parse(text, map, line => Log.Error("【DownloadManager】ParseText->这一行的格式错误:" + line));

    /// <summary>True when the server and local version files agree on <paramref name="verName"/>.</summary>
    public bool CompareVersion(string verName, bool needDownload)
    {
        serverVersion.TryGetValue(verName, out var server);
        localVersion.TryGetValue(verName, out var local);
        var same = server is not null && local is not null ? server.md5 == local.md5 : server is null && local is null;
        Log.Plain("【DownloadManager】" + string.Format("{0}版本是否相同:{1} ,远程版本号:{2} ,本地版本号:{3}",
            verName, same, server?.md5 ?? "", local?.md5 ?? ""));
        if (same)
        {
            if (server is not null) AppendLine(versionBuilder, server);
            return true;
        }

        var localPath = Folder + verName;
        if (server is not null && File.Exists(localPath))
        {
            if (IsZipFile(verName))
            {
                // An archive here was left by a client that unpacked in place: whether its folder was
                // unpacked is unknown, so it goes, and the archive is fetched and unpacked in staging.
                Log.Info("【DownloadManager】文件存在:" + verName + "，上次更新未完成，重新下载");
                HotFolderFiles.Delete(localPath);
            }
            else if (HotFolderFiles.Digest(localPath) == server.md5)
            {
                Log.Info("【DownloadManager】文件存在:" + verName + "，且md5一致，跳过下载");
                AppendLine(versionBuilder, server);
                return false;
            }
        }

        if (needDownload && server is not null)
        {
            AddFileToVO(server, "");
            if (verName.Contains("lua")) needUnpackLua = true;
            if (verName.Contains("setting")) needUnpackSetting = true;
        }
        return false;
    }

    public void CompareFilelist()
    {
        var compareProgress = _owner.LoadingViewCompareProgressFun;
        compareProgress?.Invoke(0f);
        if (serverFilelist.Count == 0 || localFilelist.Count == 0)
        {
            Log.Error(localFilelist.Count == 0 ? "【DownloadManager】热更目录的filelist为空" : "【DownloadManager】服务器端的filelist为空");
            return;
        }

        var prefix = HotUpdatePaths.BundlePrefix;
        var count = serverFilelist.Count;
        var i = 0;
        foreach (var (key, entry) in serverFilelist)
        {
            compareProgress?.Invoke((float)++i / count);
            if (!HotUpdatePaths.IsContainedRelative(key))
            {
                // The hot update writes only inside its own folder.
                Log.Error("【DownloadManager】 CompareFilelist -> 路径不合法,跳过:" + key);
                continue;
            }
            var listed = entry.Clone();
            var full = prefix + key;
            entry.path = full;

            var localPath = LocalBundlePath(full);
            if (localPath is null)
            {
                Log.Info("【DownloadManager】 CompareFilelist -> 本地不存在 " + full + " 文件:");
                AddFileToVO(entry, "");
                AppendLine(filelistBuilder, listed);
                continue;
            }
            if (LocalDigest(localPath) == entry.md5)
            {
                AppendLine(filelistBuilder, listed);
                continue;
            }
            string? why = null;
            if (!localFilelist.TryGetValue(key, out var local))
                why = "本地filelist不存在ab文件:" + full;
            else if (local.md5 != entry.md5)
                why = full + " 有差异,本地" + local.md5 + "，服务器" + entry.md5;
            // The list is trusted over a digest, not over a file cut short or grown: that one is damaged.
            else if (SizeOf(localPath) != entry.size)
                why = full + " 大小与filelist不符,重新下载";
            if (why is null)
            {
                AppendLine(filelistBuilder, listed);
                continue;
            }
            Log.Info("【DownloadManager】 CompareFilelist -> " + why);
            AddFileToVO(entry, "");
            _listedLines[full] = listed;
        }
    }

    /// <summary>Where the resource lookup finds a bundle (hot-update copy, then packaged copy), or null.</summary>
    private static string? LocalBundlePath(string relative) =>
        VResourceModule.GetResourceFullPath(relative, false, out var path, false) != VResourceModule.GetResourceFullPathType.Invalid && File.Exists(path!)
            ? path
            : null;

    private string? LocalDigest(string path) => _localDigests.TryGetValue(path, out var digest) ? digest : HotFolderFiles.Digest(path);

    /// <summary>The digests the comparison needs, read on a worker: a folder of large bundles would stall frames.</summary>
    private Task<Dictionary<string, string>> DigestLocalBundles()
    {
        var paths = serverFilelist.Keys.Where(HotUpdatePaths.IsContainedRelative)
            .Select(key => LocalBundlePath(HotUpdatePaths.BundlePrefix + key)).OfType<string>().ToList();
        return HotFolderFiles.DigestsInBackground(paths, _cancel.Token);
    }

    /// <summary>A bundle that was downloaded because it changed is listed once verified, so the local list describes every file.</summary>
    private void ListVerified(FileList entry)
    {
        if (_listedLines.Remove(entry.path, out var listed)) AppendLine(filelistBuilder, listed);
    }

    public void AppendVersion(string verName)
    {
        if (serverVersion.TryGetValue(verName, out var server)) AppendLine(versionBuilder, server);
    }

    public void AddFileToVO(FileList file, string newPath)
    {
        var entry = file.Clone();
        if (!string.IsNullOrEmpty(newPath)) entry.path = newPath;
        downloadFiles.Add(entry);
        downloadTotalSize += entry.size;
    }

    /// <summary>
    /// Writes the new local file list and version file into the staging folder; the switch moves them into
    /// place, the version file last. It runs only once every staged file has passed, so no failed download or
    /// unpack is left whose stored digest would need spoiling for the next start to fetch it again (the
    /// "000000000" and "lua.zip,0" marks of older clients): a failed update never reaches the local files.
    /// </summary>
    public void UpdateLocalInfo() => WriteLocalInfo();

    /// <summary>False when a write failed (logged, recorded as <see cref="UpdateErrorType.DownloadError"/>).</summary>
    private bool WriteLocalInfo()
    {
        try
        {
            if (filelistBuilder.Length == 0)
            {
                Log.Info("【DownloadManager】本次filelist无需更新!");
            }
            else
            {
                HotUpdatePaths.WriteTextReplacing(Staging.PathOf(AppConfig.FilelistName), filelistBuilder.ToString());
                Log.Info("【DownloadManager】完成本地filelist更新!");
            }

            if (versionBuilder.Length == 0)
            {
                Log.Info("【DownloadManager】本次Platform-version无需更新");
                return true;
            }
            if (filelistVersion is null) Log.Error("【DownloadManager】UpdateLocalInfo -> filelistVersion is null!!!!!");
            else if (!versionBuilder.ToString().Contains(DownloadManager.FILELIST_TXT_NAME)) AppendLine(versionBuilder, filelistVersion);

            HotUpdatePaths.WriteTextReplacing(Staging.PathOf(AppConfig.VersionTxtName), versionBuilder.ToString());
            Log.Info("【DownloadManager】完成本地Platform-version更新!");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("【DownloadManager】UpdateLocalInfo->出错," + e.Message);
            _owner.ErrorType = UpdateErrorType.DownloadError;
            return false;
        }
    }
}

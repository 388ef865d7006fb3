using Vantor;

namespace Halyard;

/// <summary>
/// The comparisons of one check: the server's and the local version files and file lists, parsed, and what
/// they differ in written into the <see cref="Plan"/>: the files to fetch, and the lines the new local files
/// keep. Main thread only; the digests of the local bundles come from a worker before the file lists are compared.
/// </summary>
internal sealed class UpdateComparison
{
    /// <summary>Digests of the local bundles, computed on a worker before the comparison.</summary>
    private Dictionary<string, string> _localDigests = new(StringComparer.Ordinal);

    public OrderedDictionary<string, FileList> ServerVersion { get; } = new();
    public OrderedDictionary<string, FileList> LocalVersion { get; } = new();
    public OrderedDictionary<string, FileList> ServerFilelist { get; } = new();
    public OrderedDictionary<string, FileList> LocalFilelist { get; } = new();
    public UpdatePlan Plan { get; } = new();

    public static void ParseText(string? text, OrderedDictionary<string, FileList> map) =>
        FileListText.Parse(text, map, line => Log.Error("【DownloadManager】ParseText->这一行的格式错误:" + line));

    /// <summary>True when the server and local version files agree on <paramref name="verName"/>.</summary>
    public bool CompareVersion(string verName, bool needDownload)
    {
        ServerVersion.TryGetValue(verName, out var server);
        LocalVersion.TryGetValue(verName, out var local);
        var same = server is not null && local is not null ? server.md5 == local.md5 : server is null && local is null;
        Log.Plain("【DownloadManager】" + string.Format("{0}版本是否相同:{1} ,远程版本号:{2} ,本地版本号:{3}",
            verName, same, server?.md5 ?? "", local?.md5 ?? ""));
        if (same)
        {
            if (server is not null) Plan.LocalFiles.KeepVersionLine(server);
            return true;
        }

        var localPath = DownloadManager.Folder + verName;
        if (server is not null && File.Exists(localPath))
        {
            if (DownloadManager.IsZipFile(verName))
            {
                // An archive here was left by a client that unpacked in place: whether its folder was
                // unpacked is unknown, so it goes, and the archive is fetched and unpacked in staging.
                Log.Info("【DownloadManager】文件存在:" + verName + "，上次更新未完成，重新下载");
                HotFolderFiles.Delete(localPath);
            }
            else if (HotFolderFiles.Digest(localPath) == server.md5)
            {
                Log.Info("【DownloadManager】文件存在:" + verName + "，且md5一致，跳过下载");
                Plan.LocalFiles.KeepVersionLine(server);
                return false;
            }
        }

        if (needDownload && server is not null)
        {
            Plan.AddDownload(server, "");
            if (verName.Contains("lua")) Plan.UnpacksScripts = true;
            if (verName.Contains("setting")) Plan.UnpacksSettings = true;
        }
        return false;
    }

    /// <summary>Every bundle the server lists that is missing here or differs is downloaded; the others keep their lines.</summary>
    public void CompareFilelist(Action<float>? progress)
    {
        progress?.Invoke(0f);
        if (ServerFilelist.Count == 0 || LocalFilelist.Count == 0)
        {
            Log.Error(LocalFilelist.Count == 0 ? "【DownloadManager】热更目录的filelist为空" : "【DownloadManager】服务器端的filelist为空");
            return;
        }

        var prefix = HotUpdatePaths.BundlePrefix;
        var count = ServerFilelist.Count;
        var i = 0;
        foreach (var (key, entry) in ServerFilelist)
        {
            progress?.Invoke((float)++i / count);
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
                Plan.AddDownload(entry, "");
                Plan.LocalFiles.KeepListedLine(listed);
                continue;
            }
            if (LocalDigest(localPath) == entry.md5)
            {
                Plan.LocalFiles.KeepListedLine(listed);
                continue;
            }
            string? why = null;
            if (!LocalFilelist.TryGetValue(key, out var local))
                why = "本地filelist不存在ab文件:" + full;
            else if (local.md5 != entry.md5)
                why = full + " 有差异,本地" + local.md5 + "，服务器" + entry.md5;
            // The list is trusted over a digest, not over a file cut short or grown: that one is damaged.
            else if (SizeOf(localPath) != entry.size)
                why = full + " 大小与filelist不符,重新下载";
            if (why is null)
            {
                Plan.LocalFiles.KeepListedLine(listed);
                continue;
            }
            Log.Info("【DownloadManager】 CompareFilelist -> " + why);
            Plan.AddDownload(entry, "");
            Plan.LocalFiles.ListWhenVerified(full, listed);
        }
    }

    public void AppendVersion(string verName)
    {
        if (ServerVersion.TryGetValue(verName, out var server)) Plan.LocalFiles.KeepVersionLine(server);
    }

    /// <summary>The digests the comparison needs, read on a worker: a folder of large bundles would stall frames.</summary>
    public Task<Dictionary<string, string>> DigestLocalBundles(CancellationToken cancel)
    {
        var paths = ServerFilelist.Keys.Where(HotUpdatePaths.IsContainedRelative)
            .Select(key => LocalBundlePath(HotUpdatePaths.BundlePrefix + key)).OfType<string>().ToList();
        return HotFolderFiles.DigestsInBackground(paths, cancel);
    }

    public void TakeLocalDigests(Dictionary<string, string> digests) => _localDigests = digests;

    /// <summary>Where the resource lookup finds a bundle (hot-update copy, then packaged copy), or null.</summary>
    public static string? LocalBundlePath(string relative) =>
        VResourceModule.GetResourceFullPath(relative, false, out var path, false) != VResourceModule.GetResourceFullPathType.Invalid && File.Exists(path!)
            ? path
            : null;

    public static long SizeOf(string path)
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

    private string? LocalDigest(string path) => _localDigests.TryGetValue(path, out var digest) ? digest : HotFolderFiles.Digest(path);
}

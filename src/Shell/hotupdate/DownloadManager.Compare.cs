/*
 * Works out what the hot update has to download and writes the local records of the result.
 * CompareVersion checks one entry of the version files, and CompareFilelist goes through the
 * server's file list; both queue downloads through AddFileToVO and copy the lines of up-to-date
 * entries into versionBuilder or filelistBuilder. UpdateLocalInfo turns those builders into the
 * new local files, so it belongs after the comparisons and the downloads, whose failures it takes
 * into account. The maps, builders and download queue are fields shared with the rest of the
 * class.
 */
using System.Text;
using Vantor;

namespace Halyard;

// Comparing version files and file lists, and writing the local ones.
public sealed partial class DownloadManager
{
    /// <summary>
    /// Lines the parser rejects come back through the callback and are logged here.
    /// </summary>
    public void ParseText(string? text, OrderedDictionary<string, FileList> map) =>
        FileListText.Parse(text, map, line => Log.Error("【DownloadManager】ParseText->这一行的格式错误:" + line));

    public FileList? ParseToFileList(string line) => FileListText.ParseToFileList(line);

    /// <summary>True when the server and local version files agree on <paramref name="verName"/>.</summary>
    public bool CompareVersion(string verName, bool needDownload)
    {
        serverVersion.TryGetValue(verName, out var server);
        localVersion.TryGetValue(verName, out var local);
        // An entry missing on both sides counts as the same; one missing on a single side counts
        // as different.
        var same = server is not null && local is not null ? server.md5 == local.md5 : server is null && local is null;
        Log.Plain("【DownloadManager】" + string.Format("{0}版本是否相同:{1} ,远程版本号:{2} ,本地版本号:{3}",
            verName, same, server?.md5 ?? "", local?.md5 ?? ""));
        if (same)
        {
            // An unchanged entry is carried into the new version file, which is built from nothing
            // but the lines appended here and later.
            if (server is not null) AppendLine(versionBuilder, server);
            return true;
        }

        var localPath = Folder + verName;
        if (server is not null && File.Exists(localPath))
        {
            if (IsZipFile(verName))
            {
                // An archive is only left behind by an update that did not get through verification: whether
                // its folder was unpacked is unknown, so it is fetched and unpacked again.
                Log.Info("【DownloadManager】文件存在:" + verName + "，上次更新未完成，重新下载");
            }
            else if (FileDigest.Md5(localPath) == server.md5)
            {
                Log.Info("【DownloadManager】文件存在:" + verName + "，且md5一致，跳过下载");
                // The file is already the server's copy although the local version file does not
                // say so: the entry is recorded and nothing is queued. The result is still false,
                // so false alone does not mean a download was added.
                AppendLine(versionBuilder, server);
                return false;
            }
        }

        // With needDownload false the call just compares and records. An entry the server does not
        // have is never queued.
        if (needDownload && server is not null)
        {
            AddFileToVO(server, "");
            // The name decides which unpack step is requested later; the match is case-sensitive.
            if (verName.Contains("lua")) needUnpackLua = true;
            if (verName.Contains("setting")) needUnpackSetting = true;
        }
        return false;
    }

    public void CompareFilelist()
    {
        LoadingViewCompareProgressFun?.Invoke(0f);
        // With either list empty nothing is queued and no line is kept; when both are empty, the
        // message names the local one.
        if (serverFilelist.Count == 0 || localFilelist.Count == 0)
        {
            Log.Error(localFilelist.Count == 0 ? "【DownloadManager】热更目录的filelist为空" : "【DownloadManager】服务器端的filelist为空");
            return;
        }

        var prefix = AppConfig.StreamingBundlesFolderName + "/" + VResourceModule.GetBuildPlatformName() + "/";
        var count = serverFilelist.Count;
        var i = 0;
        foreach (var (key, entry) in serverFilelist)
        {
            // Counted before any continue, so skipped entries also advance the progress and the
            // last one reports 1.
            LoadingViewCompareProgressFun?.Invoke((float)++i / count);
            if (!HotUpdatePaths.IsContainedRelative(key))
            {
                // The hot update writes only inside its own folder.
                Log.Error("【DownloadManager】 CompareFilelist -> 路径不合法,跳过:" + key);
                continue;
            }
            // Copied before the path is changed below: the file list keeps the server's relative
            // path, while the download entry needs the path with the platform folder.
            var listed = entry.Clone();
            var full = prefix + key;
            entry.path = full;

            var found = VResourceModule.GetResourceFullPath(full, false, out var localPath, false) != VResourceModule.GetResourceFullPathType.Invalid
                        && File.Exists(localPath!);
            if (!found)
            {
                Log.Info("【DownloadManager】 CompareFilelist -> 本地不存在 " + full + " 文件:");
                AddFileToVO(entry, "");
                AppendLine(filelistBuilder, listed);
                continue;
            }
            // The digest of the file on disk is tested first, so a matching file is kept whatever
            // the local list says about it.
            if (FileDigest.Md5(localPath!) == entry.md5)
            {
                AppendLine(filelistBuilder, listed);
                continue;
            }
            // Reached when the file's digest differs from the server's. A key that is unlisted
            // locally or listed with another md5 is queued; one listed with the server's md5 keeps
            // its line.
            if (!localFilelist.TryGetValue(key, out var local))
            {
                Log.Info("【DownloadManager】 CompareFilelist -> 本地filelist不存在ab文件:" + full);
                AddFileToVO(entry, "");
            }
            else if (local.md5 != entry.md5)
            {
                Log.Info("【DownloadManager】 CompareFilelist -> " + full + " 有差异,本地" + local.md5 + "，服务器" + entry.md5);
                AddFileToVO(entry, "");
            }
            else
            {
                AppendLine(filelistBuilder, listed);
            }
        }
    }

    public void AppendVersion(string verName)
    {
        // A name the server does not list adds nothing.
        if (serverVersion.TryGetValue(verName, out var server)) AppendLine(versionBuilder, server);
    }

    public void AddFileToVO(FileList file, string newPath)
    {
        // The queue holds its own copy, so replacing the path does not alter the caller's entry.
        var entry = file.Clone();
        if (!string.IsNullOrEmpty(newPath)) entry.path = newPath;
        downloadFiles.Add(entry);
        // Grows with each call, so adding the same file twice counts its size twice.
        downloadTotalSize += entry.size;
    }

    /// <summary>Writes the new local file list and version file; each replaces the old one only once written whole.</summary>
    public void UpdateLocalInfo()
    {
        try
        {
            if (filelistBuilder.Length == 0)
            {
                Log.Info("【DownloadManager】本次filelist无需更新!");
            }
            else
            {
                // The file list goes first: if the process stops before the version file is
                // replaced, the old version file remains and the next check still sees a
                // difference.
                HotUpdatePaths.WriteTextReplacing(Folder + AppConfig.FilelistName, filelistBuilder.ToString());
                Log.Info("【DownloadManager】完成本地filelist更新!");
            }

            if (versionBuilder.Length == 0)
            {
                Log.Info("【DownloadManager】本次Platform-version无需更新");
                return;
            }
            // After a failed download the file list entry gets this fixed md5; once appended
            // below, it no longer matches the server's, so a later run compares the list again.
            if (downloadFailFiles.Count > 0 && filelistVersion is not null) filelistVersion.md5 = "000000000";
            if (!string.IsNullOrEmpty(unziplog))
            {
                // Puts a 0 in front of whatever follows the archive's name and comma, so
                // "name,12ab" becomes "name,012ab". The recorded value then differs from the
                // server's and the archive is not taken as current.
                versionBuilder.Replace(LUA_ZIP_NAME + ",", LUA_ZIP_NAME + ",0");
                versionBuilder.Replace(SETTING_ZIP_NAME + ",", SETTING_ZIP_NAME + ",0");
            }
            // A missing entry is logged but does not stop the write. The name check keeps the file
            // list from being entered twice when CompareVersion has already added it.
            if (filelistVersion is null) Log.Error("【DownloadManager】UpdateLocalInfo -> filelistVersion is null!!!!!");
            else if (!versionBuilder.ToString().Contains(FILELIST_TXT_NAME)) AppendLine(versionBuilder, filelistVersion);

            HotUpdatePaths.WriteTextReplacing(Folder + AppConfig.VersionTxtName, versionBuilder.ToString());
            Log.Info("【DownloadManager】完成本地Platform-version更新!");
        }
        catch (Exception e)
        {
            // The failure is not rethrown; callers learn of it from ErrorType.
            Log.Error("【DownloadManager】UpdateLocalInfo->出错," + e.Message);
            ErrorType = UpdateErrorType.DownloadError;
        }
    }
}

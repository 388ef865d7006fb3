using System.Collections;
using Halyard.Host.Routines;
using Vantor;

namespace Halyard;

// Downloading with retry rounds, unpacking the archives and verifying what arrived.
public sealed partial class DownloadManager
{
    private readonly object _unziplogGate = new();
    private string _unziplog = "";

    internal string unziplog
    {
        get { lock (_unziplogGate) return _unziplog; }
        set { lock (_unziplogGate) _unziplog = value; }
    }

    private void AppendUnziplog(string text)
    {
        lock (_unziplogGate) _unziplog += text;
    }

    internal void IDownloadFile()
    {
        unziplog = "";
        Game.StopRoutine(_updateRoutine);
        _updateRoutine = Game.StartRoutine(UpdateRoutine());
    }

    internal Routine ReDownloadItem(FileList file, string folder)
    {
        Game.StopRoutine(_itemRoutine);
        AbandonItemDownload();
        _itemRoutine = Game.StartRoutine(ItemRoutine(file, folder));
        return _itemRoutine;
    }

    private void AbandonItemDownload()
    {
        _itemDownloader?.Dispose();
        _itemDownloader = null;
    }

    private IEnumerator UpdateRoutine()
    {
        var folder = Folder;
        var total = downloadFiles.Count;
        for (var i = 0; i < total; i++)
        {
            Log.Info("【DownloadManager】开始下载" + downloadFiles[i].path);
            yield return ReDownloadItem(downloadFiles[i], folder);
        }

        while (downloadRoundNum <= downloadFailMax - 1 && downloadFailFiles.Count > 0)
        {
            foreach (var failed in downloadFailFiles)
                Log.Error("【DownloadManager】" + string.Format("第{0}轮下载,失败资源:{1}", downloadRoundNum + 1, failed.path));
            yield return ReDownloadItem(downloadFailFiles[0], folder);
        }

        if (downloadRoundNum > downloadFailMax - 1 && downloadFailFiles.Count > 0)
        {
            ReportRepeatedFailure();
            yield return Wait.Forever;
        }
        yield return null;

        Log.Info(total > 0 ? "【DownloadManager】完成热更包下载" : "【DownloadManager】本次无需下载热更包");
        if (isDownloadAndUnzip)
        {
            CheckSources();
            yield break;
        }

        StartUnZip?.Invoke();
        var unpacking = new PendingJobs();
        if (needUnpackLua) StartUnpack(folder + "/" + LUA_ZIP_NAME, folder + "/" + AppConfig.LuaPath + "/", unpacking);
        if (needUnpackSetting) StartUnpack(folder + "/" + SETTING_ZIP_NAME, folder + "/" + AppConfig.SettingResourcesPath + "/", unpacking);
        while (unpacking.Count > 0) yield return Wait.Seconds(0.05f);

        isDownloadAndUnzip = true;
        if (needUnpackLua || needUnpackSetting) Log.Info("【DownloadManager】解压完成");
        CheckSources();
    }

    private IEnumerator ItemRoutine(FileList file, string folder)
    {
        if (downloadItemIndex >= downloadFiles.Count) downloadRoundNum++;
        var downloader = VHttpDownloader.Load(ServerUrl(file.path), folder + file.path, false, false, 1, 5, false);
        _itemDownloader = downloader;
        while (!downloader.IsFinished)
        {
            downloadTemp = downloader.Progress * file.size;
            OnUpdateProgress();
            yield return null;
        }
        downloadItemIndex++;

        if (downloader.IsError)
        {
            if (!downloadFailFiles.Contains(file)) downloadFailFiles.Add(file);
        }
        else
        {
            if (downloadFailFiles.Remove(file)) Log.Info("【DownloadManager】失败资源:" + file.path + " ->下载成功!");
            var recorded = file.path.Contains(LUA_ZIP_NAME) || file.path.Contains(SETTING_ZIP_NAME) || file.path.Contains("build.json");
            if (recorded && !versionBuilder.ToString().Contains(file.path)) AppendLine(versionBuilder, file);
            downloadNow += file.size;
        }
        downloader.Dispose();
        if (ReferenceEquals(_itemDownloader, downloader)) _itemDownloader = null;
    }

    /// <summary>Each archive is unpacked by its own task chain on a dedicated worker thread.</summary>
    private void StartUnpack(string zipFile, string folder, PendingJobs unpacking)
    {
        unpacking.Add();
        VAsync.Start().Thread(() => UnpackZip(zipFile, folder, unpacking.Done));
    }

    /// <summary>Runs on a worker thread; the callback is called on every path.</summary>
    internal void UnpackZip(string zipFile, string folder, Action callback)
    {
        try
        {
            if (File.Exists(zipFile))
            {
                Log.LogConsole_MultiThread("{0}", "解压文件, File: " + zipFile + ", Dir: " + folder);
                try
                {
                    ZipUnpacker.Unpack(zipFile, folder);
                }
                catch (Exception e)
                {
                    var text = "解压文件出错, File: " + zipFile + ", Dir: " + folder + "，Error:" + e.Message;
                    AppendUnziplog(text);
                    Log.Error(text);
                    Log.LogConsole_MultiThread("{0}", text);
                }
            }
            else
            {
                var text = "解压失败，文件不存在：" + zipFile;
                AppendUnziplog(text);
                Log.LogConsole_MultiThread("{0}", "【DownloadManager】" + text);
            }
        }
        finally
        {
            callback();
        }
    }

    /// <summary>Verifies every file of this update; installs it when all pass, otherwise fetches the failed ones again.</summary>
    internal void CheckSources()
    {
        if (DownloadFinish) return;
        Log.Info("【DownloadManager】下载完毕，开始校验!!!!!");
        var failed = false;
        foreach (var entry in checkFilesVO)
        {
            var isZip = IsZipFile(entry.path);
            // Downloads land in the hot-update folder; a packaged copy is never the one verified or deleted.
            var file = Folder + entry.path;
            if (!File.Exists(file))
            {
                Log.Error("【DownloadManager】" + entry.path + " Check Fail@文件不存在!!!!!");
                // An archive is deleted once it passed; any other missing download is fetched again.
                if (!isZip) failed |= MarkFailed(entry);
                continue;
            }
            if (FileDigest.Md5(file) == entry.md5)
            {
                if (!isZip || unziplog.Length == 0)
                {
                    Log.Error("【DownloadManager】 " + entry.path + " Check Pass!!!!!");
                    if (isZip) MarkUnpacked(entry.path);
                }
                else
                {
                    DelZipDirectory(UnpackFolderOf(entry.path));
                    failed |= MarkFailed(entry);
                }
            }
            else
            {
                Log.Error("【DownloadManager】 " + entry.path + " Check Fail@与服务器MD5不同!!!!!");
                File.Delete(file);
                if (isZip) DelZipDirectory(UnpackFolderOf(entry.path));
                failed |= MarkFailed(entry);
            }
            if (isZip && File.Exists(file)) File.Delete(file);
        }

        if (!failed)
        {
            // Written only now: a local version file that named unverified content would stop the next start
            // from comparing again after an interruption.
            UpdateLocalInfo();
            DownloadFinish = true;
            Game.ResetGame();
            ClearData();
            return;
        }
        downloadRoundNum = 0;
        downloadFiles.Clear();
        // Files that download fine but never verify (a server whose version file names other digests) would
        // otherwise be fetched for ever; after as many passes as download rounds the player is asked instead.
        if (++verifyFailRounds >= downloadFailMax)
        {
            ReportRepeatedFailure();
            return;
        }
        IDownloadFile();
    }

    /// <summary>"1000" with the failed paths, one per line; the scripts answer with <see cref="ReDownload"/> or <see cref="ClearCache"/>.</summary>
    private void ReportRepeatedFailure()
    {
        var text = string.Concat(downloadFailFiles.Select(f => f.path + "\n"));
        PopMsgFun?.Invoke(PopMsgCode.ReDownload, text);
        Log.Error("【DownloadManager】 " + text + " 多次下载失败!!!!!");
    }

    private bool MarkFailed(FileList entry)
    {
        if (!downloadFailFiles.Contains(entry)) downloadFailFiles.Add(entry);
        return true;
    }

    /// <summary>A verified archive is installed and deleted; a later pass must not try to unpack it again.</summary>
    private void MarkUnpacked(string archive)
    {
        if (archive == LUA_ZIP_NAME) needUnpackLua = false;
        if (archive == SETTING_ZIP_NAME) needUnpackSetting = false;
    }

    /// <summary>The folder an archive unpacks into ("lua.zip" into "Lua/"), whatever the file system's case rules.</summary>
    private static string UnpackFolderOf(string archive) => archive switch
    {
        LUA_ZIP_NAME => Folder + AppConfig.LuaPath,
        SETTING_ZIP_NAME => Folder + AppConfig.SettingResourcesPath,
        _ => Folder + Path.GetFileNameWithoutExtension(archive),
    };

    internal void DelZipDirectory(string folder)
    {
        isDownloadAndUnzip = false;
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>Deletes the hot-update copies of the failed archives and bundles.</summary>
    internal void ClearFailFile()
    {
        foreach (var entry in downloadFailFiles)
        {
            if (!IsZipFile(entry.path) && !IsAbFile(entry.path)) continue;
            var file = Folder + entry.path;
            if (File.Exists(file)) File.Delete(file);
        }
    }

    /// <summary>Unpack jobs still running; written by the workers, polled by the update routine.</summary>
    private sealed class PendingJobs
    {
        private int _count;
        public int Count => Volatile.Read(ref _count);
        public void Add() => Interlocked.Increment(ref _count);
        public void Done() => Interlocked.Decrement(ref _count);
    }
}

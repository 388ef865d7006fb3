using System.Collections;
using Halyard.Host.Routines;
using Vantor;

namespace Halyard;

// Downloading into the staging folder with retry rounds; every file is verified as it arrives.
internal sealed partial class UpdatePass
{
    /// <summary>The confirm action of the scripts' dialog; a pass that a newer check replaced does nothing.</summary>
    internal void IDownloadFile()
    {
        if (_stopped) return;
        unziplog = "";
        Game.StopRoutine(_updateRoutine);
        _updateRoutine = Game.StartRoutine(UpdateRoutine());
    }

    internal void ReDownload()
    {
        downloadRoundNum--;
        IDownloadFile();
    }

    internal Routine ReDownloadItem(FileList file)
    {
        Game.StopRoutine(_itemRoutine);
        _itemDownloader?.Dispose();
        _itemRoutine = Game.StartRoutine(ItemRoutine(file));
        return _itemRoutine;
    }

    private IEnumerator UpdateRoutine()
    {
        _writeFault = null;
        if (!CanStage() || !HasRoomForDownloads()) yield return Wait.Forever;
        var total = downloadFiles.Count;
        for (var i = 0; i < total && _writeFault is null; i++)
        {
            var entry = downloadFiles[i];
            Log.Info("【DownloadManager】开始下载" + entry.path);
            if (Staging.IsVerified(entry))
            {
                // Staged and verified by an earlier pass of this build: nothing to fetch again.
                Log.Info("【DownloadManager】已暂存并校验:" + entry.path);
                downloadItemIndex++;
                AcceptVerified(entry);
                continue;
            }
            yield return ReDownloadItem(entry);
        }

        var unzipAnnounced = isDownloadAndUnzip;
        while (true)
        {
            // A disk that refuses the files refuses them again: no retry round asks the server once more.
            while (_writeFault is null && downloadRoundNum <= DownloadManager.downloadFailMax - 1 && downloadFailFiles.Count > 0)
            {
                foreach (var failed in downloadFailFiles)
                    Log.Error("【DownloadManager】" + string.Format("第{0}轮下载,失败资源:{1}", downloadRoundNum + 1, failed.path));
                yield return ReDownloadItem(downloadFailFiles[0]);
            }
            if ((_writeFault is not null || downloadRoundNum > DownloadManager.downloadFailMax - 1) && downloadFailFiles.Count > 0)
            {
                ReportRepeatedFailure();
                yield return Wait.Forever;
            }
            if (!unzipAnnounced)
            {
                unzipAnnounced = true;
                _owner.StartUnZip?.Invoke();
            }
            // The unpack jobs began as their archives arrived; their completion comes back through the main thread.
            if (UnpackJobs > 0) yield return Wait.Until(() => UnpackJobs == 0);
            if (downloadFailFiles.Count == 0) break;
        }
        yield return null;

        Log.Info(total > 0 ? "【DownloadManager】完成热更包下载" : "【DownloadManager】本次无需下载热更包");
        if (!isDownloadAndUnzip && (needUnpackLua || needUnpackSetting)) Log.Info("【DownloadManager】解压完成");
        isDownloadAndUnzip = true;
        CheckSources();
    }

    private IEnumerator ItemRoutine(FileList file)
    {
        if (downloadItemIndex >= downloadFiles.Count) downloadRoundNum++;
        // A copy about to be replaced no longer counts as verified, whatever stops this download.
        Staging.Forget(file);
        var downloader = VHttpDownloader.Load(ServerUrl(file.path), Staging.PathOf(file.path), false, false, 1, 5, false);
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
            _writeFault ??= downloader.WriteFault;
            MarkFailed(file);
        }
        else if (downloader.Md5 != file.md5 || downloader.ReceivedBytes != file.size)
        {
            Log.Error("【DownloadManager】 " + file.path + " Check Fail@与服务器MD5不同!!!!!");
            HotFolderFiles.Delete(Staging.PathOf(file.path));
            MarkFailed(file);
        }
        else if (!RecordStaged(file))
        {
            HotFolderFiles.Delete(Staging.PathOf(file.path));
            MarkFailed(file);
        }
        else
        {
            if (downloadFailFiles.Remove(file)) Log.Info("【DownloadManager】失败资源:" + file.path + " ->下载成功!");
            AcceptVerified(file);
        }
        downloader.Dispose();
    }

    /// <summary>
    /// A staged file with the server's size and digest, recorded: named in the new local files, counted, and
    /// for an archive unpacked in the staging folder while the next downloads run.
    /// </summary>
    private void AcceptVerified(FileList file)
    {
        var recorded = file.path.Contains(DownloadManager.LUA_ZIP_NAME) || file.path.Contains(DownloadManager.SETTING_ZIP_NAME) || file.path.Contains("build.json");
        if (recorded && !versionBuilder.ToString().Contains(file.path)) AppendLine(versionBuilder, file);
        ListVerified(file);
        downloadNow += file.size;
        if (IsZipFile(file.path) && !UnpackedWhole(file.path)) StartUnpack(file);
    }

    /// <summary>Records a file that just arrived verified; false when the record could not be written.</summary>
    private bool RecordStaged(FileList file)
    {
        // The folder unpacked from an earlier copy of this archive must not pass for this one's: it goes
        // before the record names the new copy.
        if (IsZipFile(file.path))
        {
            UnpackedFolderRecord.Delete(UnpackFolderOf(file.path));
            HotFolderFiles.DeleteInBackground(UnpackFolderOf(file.path));
        }
        if (Staging.RecordVerified(file, out var failure)) return true;
        _writeFault ??= WriteFault.Of(failure);
        return false;
    }

    private void MarkFailed(FileList entry)
    {
        if (!downloadFailFiles.Contains(entry)) downloadFailFiles.Add(entry);
    }

    /// <summary>
    /// The free space of the hot-update folder against what is still to be staged: every file not yet
    /// verified, and each archive once more for its unpacked folder (the unpacking checks the archive's
    /// real sizes again before it writes). Too little is a message of its own, answered like "1000".
    /// </summary>
    private bool HasRoomForDownloads()
    {
        long need = 0;
        foreach (var entry in downloadFiles)
        {
            var staged = Staging.IsVerified(entry);
            if (!staged) need += entry.size;
            if (IsZipFile(entry.path) && !(staged && UnpackedWhole(entry.path))) need += entry.size;
        }
        var free = FreeSpaceOfFolder();
        if (free >= need) return true;
        var text = string.Format("存储空间不足,需要{0},可用{1}", VTool.FormatFileSize(need), VTool.FormatFileSize(free));
        Log.Error("【DownloadManager】" + text);
        PopMsg(PopMsgCode.ReDownload, text);
        return false;
    }

    /// <summary>
    /// The staging folder takes a file, before anything is fetched: a read-only or refusing data folder is
    /// its own message, not a download that fails and sends the player to check the network.
    /// </summary>
    private bool CanStage()
    {
        if (Staging.ProbeWrite() is not { } failure) return true;
        var fault = WriteFault.Refused(failure);
        Log.Error("【DownloadManager】" + fault.Line + ":" + fault.Detail);
        PopMsg(PopMsgCode.ReDownload, fault.Line);
        return false;
    }

    /// <summary>When the file system cannot say, the writes themselves will tell.</summary>
    private static long FreeSpaceOfFolder()
    {
        try
        {
            return FreeSpace.Of(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("【DownloadManager】无法读取可用空间:" + e.Message);
            return long.MaxValue;
        }
    }

    /// <summary>
    /// "1000" with the failed paths, one per line, after a line with the cause when the device refused the
    /// files; the scripts answer with ReDownload or ClearCache.
    /// </summary>
    private void ReportRepeatedFailure()
    {
        var paths = string.Concat(downloadFailFiles.Select(f => f.path + "\n"));
        if (_writeFault is { } fault)
        {
            PopMsg(PopMsgCode.ReDownload, fault.Line + "\n" + paths);
            Log.Error("【DownloadManager】" + fault.Line + ":" + fault.Detail + "\n" + paths);
            return;
        }
        PopMsg(PopMsgCode.ReDownload, paths);
        Log.Error("【DownloadManager】 " + paths + " 多次下载失败!!!!!");
    }

    /// <summary>Deletes the staged copies of the failed archives and bundles; the installed ones were never touched.</summary>
    internal void ClearFailFile()
    {
        foreach (var entry in downloadFailFiles)
        {
            if (!IsZipFile(entry.path) && !IsAbFile(entry.path)) continue;
            Staging.Forget(entry);
            HotFolderFiles.Delete(Staging.PathOf(entry.path));
        }
    }
}

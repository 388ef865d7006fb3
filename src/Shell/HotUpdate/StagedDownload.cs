using System.Collections;
using Halyard.Host.Routines;
using Vantor;

namespace Halyard;

/// <summary>
/// The download of a plan into its staging folder, a routine on the game component: every file is fetched one
/// after the other and verified as it arrives (size and digest against the server's line, then recorded as
/// staged), each archive is unpacked while the next downloads run, failures are retried in rounds, and once
/// nothing failed and every unpack has ended the plan is handed on to the verification. A file staged and
/// verified by an earlier pass of the same build is not fetched again. Repeated failures, or a device that
/// refuses the files, end with "1000"; the scripts answer with <see cref="ReDownload"/> or ClearCache.
/// </summary>
internal sealed class StagedDownload
{
    private readonly DownloadManager _owner;
    private readonly CancellationToken _cancel;
    private readonly Action<UpdatePlan> _staged;
    private readonly UpdatePassRecord _record;
    private readonly ArchiveUnpacking _unpacking;
    private readonly DownloadProgress _progress = new();
    /// <summary>Entries that failed this round, shared with the plan's lists and compared by identity.</summary>
    private readonly List<FileList> _failed = new();
    private UpdatePlan? _plan;
    private int _itemsDone;
    private int _rounds;
    private Routine? _routine;
    private Routine? _itemRoutine;
    private VHttpDownloader? _itemDownloader;
    /// <summary>Why the device refused a file of this round, which ends the round at once with "1000".</summary>
    private WriteFault? _writeFault;

    /// <param name="staged">Hears the plan once every file of it is staged and every archive unpacked.</param>
    public StagedDownload(DownloadManager owner, CancellationToken cancel, Action<UpdatePlan> staged, UpdatePassRecord record)
    {
        _owner = owner;
        _cancel = cancel;
        _staged = staged;
        _record = record;
        _unpacking = new ArchiveUnpacking(cancel);
    }

    /// <summary>The archives of this update are unpacked; a reset of the game clears it.</summary>
    public bool ArchivesUnpacked { get; set; }

    /// <summary>No worker of the download (the running transfer, an unpack job) is left.</summary>
    public bool IsQuiet => _unpacking.Running == 0 && (_itemDownloader?.WorkerEnded ?? true);

    /// <summary>Starts (or starts again) the download of <paramref name="plan"/>; a stopped pass does nothing.</summary>
    public void Start(UpdatePlan plan)
    {
        if (_cancel.IsCancellationRequested) return;
        _plan = plan;
        var game = DownloadManager.Game;
        game.StopRoutine(_routine);
        _routine = game.StartRoutine(Run(plan));
    }

    /// <summary>The answer to "1000": one more pass over the download list, or over the failed files when it is empty.</summary>
    public void ReDownload(UpdatePlan plan)
    {
        _rounds--;
        Start(plan);
    }

    /// <summary>The verification found <paramref name="unverified"/>: they are fetched again in fresh retry rounds.</summary>
    public void Retry(UpdatePlan plan, IEnumerable<FileList> unverified)
    {
        foreach (var entry in unverified) MarkFailed(entry);
        ArchivesUnpacked = false;
        _rounds = 0;
        plan.Downloads.Clear();
        Start(plan);
    }

    /// <summary>
    /// Stops the routines and the running transfer (its worker removes its temporary file); the unpacking stops
    /// with the pass's cancellation. What is staged and verified stays for the next pass to reuse.
    /// </summary>
    public void Stop()
    {
        if (HalyardGame.Instance is { } game)
        {
            game.StopRoutine(_routine);
            game.StopRoutine(_itemRoutine);
        }
        _itemDownloader?.Dispose();
    }

    /// <summary>Deletes the staged copies of the failed archives and bundles; the installed ones were never touched.</summary>
    public void ClearFailFile()
    {
        if (_plan is not { Staging: var staging }) return;
        foreach (var entry in _failed)
        {
            if (!DownloadManager.IsZipFile(entry.path) && !DownloadManager.IsAbFile(entry.path)) continue;
            staging.Forget(entry);
            HotFolderFiles.Delete(staging.PathOf(entry.path));
        }
    }

    private Routine Fetch(UpdatePlan plan, FileList file)
    {
        var game = DownloadManager.Game;
        game.StopRoutine(_itemRoutine);
        _itemDownloader?.Dispose();
        _itemRoutine = game.StartRoutine(FetchItem(plan, file));
        return _itemRoutine;
    }

    private IEnumerator Run(UpdatePlan plan)
    {
        _writeFault = null;
        if (!CanStage(plan.Staging) || !HasRoomForDownloads(plan)) yield return Wait.Forever;
        var downloads = plan.Downloads;
        var total = downloads.Count;
        for (var i = 0; i < total && _writeFault is null; i++)
        {
            var entry = downloads[i];
            Log.Info("【DownloadManager】开始下载" + entry.path);
            if (plan.Staging.IsVerified(entry))
            {
                // Staged and verified by an earlier pass of this build: nothing to fetch again.
                Log.Info("【DownloadManager】已暂存并校验:" + entry.path);
                _record.Begin(DownloadStep(entry)).End("staged before", 0);
                _itemsDone++;
                AcceptVerified(plan, entry);
                continue;
            }
            yield return Fetch(plan, entry);
        }

        var unzipAnnounced = ArchivesUnpacked;
        while (true)
        {
            // A disk that refuses the files refuses them again: no retry round asks the server once more.
            while (_writeFault is null && _rounds <= DownloadManager.downloadFailMax - 1 && _failed.Count > 0)
            {
                foreach (var failed in _failed)
                    Log.Error("【DownloadManager】" + string.Format("第{0}轮下载,失败资源:{1}", _rounds + 1, failed.path));
                yield return Fetch(plan, _failed[0]);
            }
            if ((_writeFault is not null || _rounds > DownloadManager.downloadFailMax - 1) && _failed.Count > 0)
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
            if (_unpacking.Running > 0) yield return Wait.Until(() => _unpacking.Running == 0);
            if (_failed.Count == 0) break;
        }
        yield return null;

        Log.Info(total > 0 ? "【DownloadManager】完成热更包下载" : "【DownloadManager】本次无需下载热更包");
        if (!ArchivesUnpacked && (plan.UnpacksScripts || plan.UnpacksSettings)) Log.Info("【DownloadManager】解压完成");
        ArchivesUnpacked = true;
        _staged(plan);
    }

    private IEnumerator FetchItem(UpdatePlan plan, FileList file)
    {
        if (_itemsDone >= plan.Downloads.Count) _rounds++;
        var staging = plan.Staging;
        // A copy about to be replaced no longer counts as verified, whatever stops this download.
        staging.Forget(file);
        var downloader = VHttpDownloader.Load(DownloadManager.ServerUrl(file.path), staging.PathOf(file.path), false, false, 1, 5, false);
        _itemDownloader = downloader;
        var step = _record.Begin(DownloadStep(file));
        while (!downloader.IsFinished)
        {
            _progress.Report(downloader.Progress * file.size, plan.TotalBytes, _owner.LoadingViewSetProgressFun);
            step.Bytes = (long)Math.Round(downloader.Progress * file.size);
            yield return null;
        }
        _itemsDone++;

        if (downloader.IsError)
        {
            _writeFault ??= downloader.WriteFault;
            MarkFailed(file);
            step.End(downloader.WriteFault?.Cause ?? "failed", downloader.ReceivedBytes);
        }
        else if (downloader.Md5 != file.md5 || downloader.ReceivedBytes != file.size)
        {
            Log.Error("【DownloadManager】 " + file.path + " Check Fail@与服务器MD5不同!!!!!");
            HotFolderFiles.Delete(staging.PathOf(file.path));
            MarkFailed(file);
            step.End("not what the server lists", downloader.ReceivedBytes);
        }
        else if (!RecordStaged(staging, file))
        {
            HotFolderFiles.Delete(staging.PathOf(file.path));
            MarkFailed(file);
            step.End("record not written", downloader.ReceivedBytes);
        }
        else
        {
            if (_failed.Remove(file)) Log.Info("【DownloadManager】失败资源:" + file.path + " ->下载成功!");
            step.End("verified", downloader.ReceivedBytes);
            AcceptVerified(plan, file);
        }
        downloader.Dispose();
    }

    /// <summary>
    /// A staged file with the server's size and digest, recorded: named in the new local files, counted, and
    /// for an archive unpacked in the staging folder while the next downloads run.
    /// </summary>
    private void AcceptVerified(UpdatePlan plan, FileList file)
    {
        plan.LocalFiles.RecordVerified(file);
        _progress.Passed(file.size);
        if (!DownloadManager.IsZipFile(file.path) || ArchiveUnpacking.UnpackedWhole(plan.Staging, file.path)) return;
        var step = _record.Begin("unpack " + file.path);
        if (!_unpacking.Start(plan.Staging, file, (ok, fault) =>
            {
                step.End(ok ? "unpacked" : fault?.Cause ?? "failed", ok ? file.size : 0);
                OnUnpacked(plan.Staging, file, ok, fault);
            }))
            step.End("already unpacking", 0);
    }

    private static string DownloadStep(FileList file) => "download " + file.path;

    private void OnUnpacked(StagingFolder staging, FileList archive, bool ok, WriteFault? fault)
    {
        if (ok || _cancel.IsCancellationRequested) return;
        // Verified but not unpackable (an entry outside its folder, too large for the limit): fetched again in
        // the retry rounds. A disk that refused the files is reported at once.
        _writeFault ??= fault;
        staging.Forget(archive);
        HotFolderFiles.Delete(staging.PathOf(archive.path));
        MarkFailed(archive);
    }

    /// <summary>Records a file that just arrived verified; false when the record could not be written.</summary>
    private bool RecordStaged(StagingFolder staging, FileList file)
    {
        // The folder unpacked from an earlier copy of this archive must not pass for this one's: it goes
        // before the record names the new copy.
        if (DownloadManager.IsZipFile(file.path))
        {
            var folder = ArchiveUnpacking.FolderOf(staging, file.path);
            UnpackedFolderRecord.Delete(folder);
            HotFolderFiles.DeleteInBackground(folder);
        }
        if (staging.RecordVerified(file, out var failure)) return true;
        _writeFault ??= WriteFault.Of(failure);
        return false;
    }

    private void MarkFailed(FileList entry)
    {
        if (!_failed.Contains(entry)) _failed.Add(entry);
    }

    /// <summary>
    /// The free space of the hot-update folder against what is still to be staged: every file not yet
    /// verified, and each archive once more for its unpacked folder (the unpacking checks the archive's
    /// real sizes again before it writes). Too little is a message of its own, answered like "1000".
    /// </summary>
    private bool HasRoomForDownloads(UpdatePlan plan)
    {
        long need = 0;
        foreach (var entry in plan.Downloads)
        {
            var staged = plan.Staging.IsVerified(entry);
            if (!staged) need += entry.size;
            if (DownloadManager.IsZipFile(entry.path) && !(staged && ArchiveUnpacking.UnpackedWhole(plan.Staging, entry.path))) need += entry.size;
        }
        var free = FreeSpaceOfFolder();
        if (free >= need) return true;
        var text = string.Format("存储空间不足,需要{0},可用{1}", VTool.FormatFileSize(need), VTool.FormatFileSize(free));
        Log.Error("【DownloadManager】" + text);
        _owner.PopMsgFun?.Invoke(PopMsgCode.ReDownload, text);
        return false;
    }

    /// <summary>
    /// The staging folder takes a file, before anything is fetched: a read-only or refusing data folder is
    /// its own message, not a download that fails and sends the player to check the network.
    /// </summary>
    private bool CanStage(StagingFolder staging)
    {
        if (staging.ProbeWrite() is not { } failure) return true;
        var fault = WriteFault.Refused(failure);
        Log.Error("【DownloadManager】" + fault.Line + ":" + fault.Detail);
        _owner.PopMsgFun?.Invoke(PopMsgCode.ReDownload, fault.Line);
        return false;
    }

    /// <summary>When the file system cannot say, the writes themselves will tell.</summary>
    private static long FreeSpaceOfFolder()
    {
        try
        {
            return FreeSpace.Of(DownloadManager.Folder);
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
        var paths = string.Concat(_failed.Select(f => f.path + "\n"));
        if (_writeFault is { } fault)
        {
            _owner.PopMsgFun?.Invoke(PopMsgCode.ReDownload, fault.Line + "\n" + paths);
            Log.Error("【DownloadManager】" + fault.Line + ":" + fault.Detail + "\n" + paths);
            return;
        }
        _owner.PopMsgFun?.Invoke(PopMsgCode.ReDownload, paths);
        Log.Error("【DownloadManager】 " + paths + " 多次下载失败!!!!!");
    }
}

/*
 * Downloads one URL to a file by pairing a step routine, which runs on the game component, with a
 * worker task on the thread pool. Load starts the routine, which either accepts a cached file that
 * is young enough or starts the worker and samples its WorkerState once per step. The worker
 * reports back only through that state, while the routine and Dispose stop it through the shared
 * flags and the cancellation token. The public result flags are set by the routine or by Dispose,
 * not by the worker.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using Halyard.Host.Time;
using Vantor;

namespace Halyard;

/// <summary>
/// Fetches one file on a pool thread into save path + ".download" and moves it into place when the body is
/// complete. A step routine on the game component watches the worker: no first progress within the time
/// limit is a failure. Owners poll <see cref="IsFinished"/>, read <see cref="IsError"/> and dispose.
/// </summary>
public sealed class VHttpDownloader : IDisposable
{
    private const int ChunkSize = 10240;
    // Chunks are handed to the file as they arrive; the file's buffer turns them into fewer, larger writes.
    private const int WriteBufferSize = 256 * 1024;

    /// <summary>Which worker may delete a temporary file: a late worker of an abandoned attempt must not remove the file of the next one.</summary>
    private static readonly ConcurrentDictionary<string, WorkerState> TempOwners = new();

    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _finishedFlag;
    private volatile bool _errorFlag;
    /// <summary>
    /// Holds int.MaxValue until the response headers arrive, and keeps it when the server declares
    /// no length.
    /// </summary>
    private volatile int _totalSize = int.MaxValue;
    private bool _isLog;
    private bool _useContinue;

    private VHttpDownloader(string url, string saveFullPath)
    {
        Url = url;
        SaveFullPath = saveFullPath;
    }

    public string Url { get; }
    public string SaveFullPath { get; }
    public float TIME_OUT_DEF { get; private set; }
    public bool UseCache { get; private set; }
    public int ExpireDays { get; private set; } = 1;
    public float Progress { get; private set; }
    public int TotalSize => _totalSize;
    public bool FinishedFlag => _finishedFlag;
    public bool ErrorFlag => _errorFlag;
    /// <summary>
    /// A failure counts as finished too, so read IsError before using the file.
    /// </summary>
    public bool IsFinished => _finishedFlag || _errorFlag;
    public bool IsError => _errorFlag;
    public string TmpDownloadPath => SaveFullPath + ".download";

    public static VHttpDownloader Load(string fullUrl, string saveFullPath, bool useContinue, bool useCache, int expireDays, int timeout, bool isLog)
    {
        var downloader = new VHttpDownloader(fullUrl, saveFullPath)
        {
            _useContinue = useContinue,
            UseCache = useCache,
            ExpireDays = expireDays,
            TIME_OUT_DEF = timeout,
            _isLog = isLog,
        };
        HalyardGame.Instance!.StartRoutine(downloader.DownloadRoutine());
        return downloader;
    }

    /// <summary>
    /// With expireDays 0 nothing is resumed, and a file written in the past never passes the age
    /// check, so it is downloaded again.
    /// </summary>
    public static VHttpDownloader Load(string fullUrl, string saveFullPath, int expireDays, int timeout) =>
        Load(fullUrl, saveFullPath, expireDays != 0, true, expireDays, timeout, false);

    public byte[] GetDatas()
    {
        if (_errorFlag || !_finishedFlag) throw new InvalidOperationException("GetDatas: Error");
        return File.ReadAllBytes(SaveFullPath);
    }

    /// <summary>Abandons an unfinished download as failed; the worker stops at its next chunk and removes its temporary file.</summary>
    public void Dispose()
    {
        // Does nothing after a success, a reported failure or an earlier Dispose, so owners can
        // dispose in every case.
        if (_finishedFlag) return;
        _finishedFlag = true;
        _errorFlag = true;
        Log.Error("[HttpDownloader]Not finish but Dispose: {0}", Url);
        _cancel.Cancel();
    }

    private IEnumerator DownloadRoutine()
    {
        if (UseCache && File.Exists(SaveFullPath))
        {
            var lastWrite = File.GetLastWriteTime(SaveFullPath);
            Log.Plain(string.Format("缓存文件: {0}, 最后修改时间: {1}", SaveFullPath, lastWrite));
            // The age is fractional: with ExpireDays 1, a file written 12 hours ago (0.5) is kept
            // and one written 36 hours ago (1.5) is fetched again.
            if ((DateTime.Now - lastWrite).TotalDays < ExpireDays)
            {
                Log.Plain(string.Format("缓存文件未过期 {0}，跳过下载", SaveFullPath));
                _finishedFlag = true;
                _errorFlag = false;
                yield break;
            }
        }

        // GetFullPath comes first because a bare file name has no directory part to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(SaveFullPath))!);
        var state = new WorkerState();
        _ = Task.Run(() => Worker(state));
        var deadline = GameTime.Time + TIME_OUT_DEF;

        while (!state.Done && !state.Failed)
        {
            if (_finishedFlag) yield break; // disposed meanwhile
            // Started is set by the first chunk, not by the headers, so a server that answers but
            // sends no body still times out. Once a chunk has arrived this limit no longer
            // applies.
            if (GameTime.Time > deadline && !state.Started)
            {
                Log.Plain("fullUrl:" + Url);
                Log.Error("[VHttpDownloader]下载线程超时{0}s!", TIME_OUT_DEF);
                state.Failed = true;
                break;
            }
            // The cast avoids integer division: 5120 of 10240 bytes gives 0.5. Nothing updates
            // Progress after the loop, so completion is told by IsFinished, not by a value of 1.
            Progress = (float)state.Received / state.Total;
            yield return null;
        }

        if (state.Failed)
        {
            Log.Error("Download WWW Error: {0}", Url);
            // Set before _finishedFlag, so whoever sees a failed download as finished also sees
            // the error. The cancel below ends a worker still waiting on the network after a
            // timeout.
            _errorFlag = true;
            _cancel.Cancel();
        }
        _finishedFlag = true;
    }

    private async Task Worker(WorkerState state)
    {
        // Claims the temporary path; a later worker for the same path replaces the claim, and this
        // one then no longer deletes the file.
        TempOwners[TmpDownloadPath] = state;
        FileStream? file = null;
        HttpResponseMessage? response = null;
        try
        {
            long start = 0;
            if (_useContinue && File.Exists(TmpDownloadPath))
            {
                file = new FileStream(TmpDownloadPath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, WriteBufferSize);
                // The length on disk becomes the resume offset: 4096 bytes present asks for the
                // range from byte 4096 on. An empty file gives 0 and a plain request.
                start = file.Seek(0, SeekOrigin.End);
                if (_isLog) Log.Plain(string.Format("Resume.... from {0}", start));
            }
            else
            {
                file = new FileStream(TmpDownloadPath, FileMode.Create, FileAccess.Write, FileShare.Read, WriteBufferSize);
            }

            using var request = new HttpRequestMessage(HttpMethod.Get, Url);
            if (start > 0) request.Headers.Range = new RangeHeaderValue(start, null);
            if (_isLog) Log.Plain(string.Format("Getting Response : {0}", Url));
            // Returns once the headers are in, so the body is streamed to disk instead of being
            // buffered in memory.
            response = await ShellHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, _cancel.Token);
            // A status outside 2xx throws into the catch below, which deletes the partial file, so
            // a refused range is not asked for again with the same leftover.
            response.EnsureSuccessStatusCode();
            if (start > 0 && response.StatusCode != HttpStatusCode.PartialContent)
            {
                // The server sent the whole file: the partial copy is of no use.
                file.SetLength(0);
                // The received count starts from this value, so it has to drop to zero together
                // with the file.
                start = 0;
            }
            _totalSize = (int)Math.Min(response.Content.Headers.ContentLength ?? int.MaxValue, int.MaxValue);
            if (_isLog) Log.Plain(string.Format("Getted Response : {0}", Url));
            if (_errorFlag || _finishedFlag)
                throw new IOException(string.Format("Get Response ok, but is finished , maybe timeout! : {0}", Url));

            if (_isLog) Log.Plain(string.Format("Start Stream: {0}", Url));
            await using var body = await response.Content.ReadAsStreamAsync(_cancel.Token);
            var buffer = new byte[ChunkSize];
            var received = start;
            int n;
            while ((n = await body.ReadAsync(buffer, _cancel.Token)) > 0)
            {
                if (_errorFlag || _finishedFlag) throw new IOException("When Reading Web stream but Downloder Finished!");
                file.Write(buffer, 0, n);
                received += n;
                state.Step(_totalSize, received);
            }
            // Reports full progress even when the length was unknown, and sets Started for an
            // empty body, which never enters the loop.
            state.Step(_totalSize, _totalSize);
            // Closing writes out the buffered bytes and releases the file before the move; the
            // null keeps the catch from disposing it again.
            await file.DisposeAsync();
            file = null;
            response.Dispose();
            if (_isLog) Log.Plain(string.Format("下载完成: {0}", Url));
            File.Move(TmpDownloadPath, SaveFullPath, overwrite: true);
            TempOwners.TryRemove(new KeyValuePair<string, WorkerState>(TmpDownloadPath, state));
            // Set only after the move, so the routine reports success once the whole file is at
            // SaveFullPath.
            state.Done = true;
        }
        catch (Exception e)
        {
            if (_isLog) Log.Plain("下载过程中出现错误:" + e);
            file?.Dispose();
            response?.Dispose();
            // Deletes before reporting the failure, so an owner that retries on this report does
            // not meet this worker's leftover.
            RemoveTemporaryFile(state);
            state.Fail();
        }
    }

    private void RemoveTemporaryFile(WorkerState state)
    {
        // Removes the entry only if it still maps to this worker's state; otherwise a newer worker
        // owns the file and it is left alone.
        if (!TempOwners.TryRemove(new KeyValuePair<string, WorkerState>(TmpDownloadPath, state))) return;
        // An exception escaping here would skip the Fail call that follows, and the routine would
        // not learn that the worker ended.
        try
        {
            if (File.Exists(TmpDownloadPath)) File.Delete(TmpDownloadPath);
        }
        catch (Exception e)
        {
            if (_isLog) Log.Plain("删除临时下载文件出错:" + e.Message);
        }
    }

    /// <summary>What the worker of one download tells the watching routine.</summary>
    private sealed class WorkerState
    {
        private long _total = int.MaxValue;
        private long _received;
        private volatile bool _started;
        private volatile bool _failed;
        private volatile bool _done;

        public long Total => Interlocked.Read(ref _total);
        public long Received => Interlocked.Read(ref _received);
        public bool Started => _started;
        public bool Failed { get => _failed; set => _failed = value; }
        public bool Done { get => _done; set => _done = value; }

        public void Step(long total, long received)
        {
            // The numbers are written before _started, so a reader that sees Started also sees
            // them.
            Interlocked.Exchange(ref _total, total);
            Interlocked.Exchange(ref _received, received);
            _started = true;
        }

        public void Fail()
        {
            // _failed goes first: the routine leaves its loop on Done as well, and would take the
            // download for a success if it saw Done without Failed.
            _failed = true;
            _started = true;
            _done = true;
        }
    }
}

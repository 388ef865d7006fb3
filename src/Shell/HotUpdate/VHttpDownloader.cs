using System.Collections;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Halyard.Host.Time;
using Vantor;

namespace Halyard;

/// <summary>
/// Fetches one file on a pool thread into save path + ".download" and moves it into place when the body is
/// complete, its length matches the announced one and, when the server sends one, its Content-MD5 too. The
/// MD5 is computed while the bytes arrive (<see cref="Md5"/>), so nobody reads the file again to verify it.
/// A step routine on the game component watches the worker: no progress within the time limit, at the
/// start or half-way, is a failure, and so is a body that trickles in below <see cref="MinimumBytesPerSecond"/>
/// over a whole time limit. Owners poll <see cref="IsFinished"/>, read <see cref="IsError"/> and dispose.
/// </summary>
public sealed class VHttpDownloader : IDisposable
{
    /// <summary>
    /// The slowest body that counts as arriving, measured over each time limit from the first byte on: far
    /// below any mobile link that works, far above a server that feeds a byte now and then to stay alive.
    /// </summary>
    public const int MinimumBytesPerSecond = 1024;

    /// <summary>How recent the last byte must be for the rate to be judged; a longer silence is a stall.</summary>
    private const double TrickleGapSeconds = 1;

    /// <summary>Which worker may delete a temporary file: a late worker of an abandoned attempt must not remove the file of the next one.</summary>
    private static readonly ConcurrentDictionary<string, WorkerState> TempOwners = new();

    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _finishedFlag;
    private volatile bool _errorFlag;
    private volatile int _totalSize = int.MaxValue;
    private bool _isLog;
    private bool _useContinue;
    private WorkerState? _worker;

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
    public bool IsFinished => _finishedFlag || _errorFlag;
    public bool IsError => _errorFlag;
    public string TmpDownloadPath => SaveFullPath + ".download";

    /// <summary>MD5 of the saved file as 32 lower-case hex digits, computed while the bytes arrived; null until it is saved.</summary>
    public string? Md5 { get; private set; }

    /// <summary>Length of the saved file, counted while it arrived.</summary>
    public long ReceivedBytes { get; private set; }

    /// <summary>Set when the download failed because the device refused to write its file.</summary>
    internal WriteFault? WriteFault { get; private set; }

    /// <summary>False while a worker may still write or delete the temporary file.</summary>
    public bool WorkerEnded => _worker is null || _worker.WorkerEnded;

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
        if (_finishedFlag) return;
        _finishedFlag = true;
        _errorFlag = true;
        Log.Error("[HttpDownloader]Not finish but Dispose: {0}", Url);
        _cancel.Cancel();
    }


    /// <summary>A saved file younger than <see cref="ExpireDays"/> finishes the download at once, when the cache is on.</summary>
    private bool FinishFromCache()
    {
        if (!UseCache || !File.Exists(SaveFullPath)) return false;
        var lastWrite = File.GetLastWriteTime(SaveFullPath);
        Log.Plain(string.Format("缓存文件: {0}, 最后修改时间: {1}", SaveFullPath, lastWrite));
        if ((DateTime.Now - lastWrite).TotalDays >= ExpireDays) return false;
        Log.Plain(string.Format("缓存文件未过期 {0}，跳过下载", SaveFullPath));
        _finishedFlag = true;
        _errorFlag = false;
        return true;
    }

    private IEnumerator DownloadRoutine()
    {
        if (FinishFromCache()) yield break;

        var state = new WorkerState();
        _worker = state;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(SaveFullPath))!);
            _ = Task.Run(() => Worker(state));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            state.Fail(e);
        }

        // The time limit counts from the last byte received, not only from the start: a body that stops
        // half-way fails like a server that never answers. Over each time limit from the first byte on, the
        // body must also keep its minimum rate, or a server dripping bytes would hold the update for ever.
        var deadline = GameTime.Time + TIME_OUT_DEF;
        var lastReceived = -1L;
        var lastByteAt = GameTime.Time;
        var rateFrom = double.NaN;
        var rateFromReceived = 0L;
        while (!state.Done && !state.Failed)
        {
            if (_finishedFlag) yield break; // disposed meanwhile
            var now = GameTime.Time;
            var received = state.Received;
            if (received != lastReceived)
            {
                lastReceived = received;
                lastByteAt = now;
                deadline = now + TIME_OUT_DEF;
            }
            else if (now > deadline)
            {
                Log.Plain("fullUrl:" + Url);
                Log.Error("[VHttpDownloader]下载线程超时{0}s!", TIME_OUT_DEF);
                state.Failed = true;
                break;
            }
            if (received > 0 && double.IsNaN(rateFrom))
            {
                rateFrom = now;
                rateFromReceived = received;
            }
            // A body that has stopped altogether is the time limit's to report, as a stall: the rate is judged
            // only while bytes still come.
            else if (now - rateFrom >= TIME_OUT_DEF && now - lastByteAt < TrickleGapSeconds)
            {
                var rate = (received - rateFromReceived) / (now - rateFrom);
                if (rate < MinimumBytesPerSecond)
                {
                    Log.Plain("fullUrl:" + Url);
                    Log.Error("[VHttpDownloader]下载速度过低:{0}s内{1}B/s,最低{2}B/s!", TIME_OUT_DEF, (long)rate, MinimumBytesPerSecond);
                    state.Failed = true;
                    break;
                }
                rateFrom = now;
                rateFromReceived = received;
            }
            Progress = (float)received / state.Total;
            yield return null;
        }

        if (state.Failed)
        {
            WriteFault = state.WriteFault;
            if (WriteFault is { } fault) Log.Error("Download WWW Error: {0} {1}:{2}", Url, fault.Cause, fault.Detail);
            else Log.Error("Download WWW Error: {0}", Url);
            _errorFlag = true;
            _cancel.Cancel();
        }
        _finishedFlag = true;
    }

    private async Task Worker(WorkerState state)
    {
        TempOwners[TmpDownloadPath] = state;
        FileStream? file = null;
        HttpResponseMessage? response = null;
        try
        {
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            file = OpenTemporaryFile(md5);
            var start = file.Position;
            using var request = new HttpRequestMessage(HttpMethod.Get, Url);
            if (start > 0) request.Headers.Range = new RangeHeaderValue(start, null);
            if (_isLog) Log.Plain(string.Format("Getting Response : {0}", Url));
            response = await ShellHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, _cancel.Token);
            response.EnsureSuccessStatusCode();
            if (start > 0 && response.StatusCode != HttpStatusCode.PartialContent)
            {
                // The server sent the whole file: the partial copy is of no use.
                file.SetLength(0);
                start = 0;
                md5.GetHashAndReset();
            }
            var length = response.Content.Headers.ContentLength;
            _totalSize = (int)Math.Min(length ?? int.MaxValue, int.MaxValue);
            if (_isLog) Log.Plain(string.Format("Getted Response : {0}", Url));
            if (_errorFlag || _finishedFlag)
                throw new IOException(string.Format("Get Response ok, but is finished , maybe timeout! : {0}", Url));

            if (_isLog) Log.Plain(string.Format("Start Stream: {0}", Url));
            await using var body = await response.Content.ReadAsStreamAsync(_cancel.Token);
            var received = await DigestingFileWriter.CopyAsync(body, file, md5, start, count => state.Step(_totalSize, count),
                () => _errorFlag || _finishedFlag, _cancel.Token);
            if (length is { } expected && received != start + expected)
                throw new IOException($"body of {Url} ended after {received - start} of {expected} bytes");
            var digest = md5.GetHashAndReset();
            if (start == 0 && response.Content.Headers.ContentMD5 is { } announced && !announced.AsSpan().SequenceEqual(digest))
                throw new IOException($"body of {Url} does not match its Content-MD5");
            state.Step(_totalSize, _totalSize);
            await file.DisposeAsync();
            file = null;
            response.Dispose();
            Save(state, digest, received);
        }
        catch (Exception e)
        {
            if (_isLog) Log.Plain("下载过程中出现错误:" + e);
            CloseQuietly(file);
            response?.Dispose();
            RemoveTemporaryFile(state);
            state.Fail(e);
        }
        finally
        {
            state.WorkerEnded = true;
        }
    }

    /// <summary>
    /// The temporary file, unbuffered (blocks arrive whole, and a full disk fails the write itself, not a later
    /// flush), positioned where the download goes on: at its end when resuming, its bytes already hashed.
    /// </summary>
    private FileStream OpenTemporaryFile(IncrementalHash md5)
    {
        if (!_useContinue || !File.Exists(TmpDownloadPath))
            return new FileStream(TmpDownloadPath, FileMode.Create, FileAccess.Write, FileShare.Read, 1);
        var start = HashExisting(md5);
        var file = new FileStream(TmpDownloadPath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, 1);
        file.Seek(start, SeekOrigin.Begin);
        if (_isLog) Log.Plain(string.Format("Resume.... from {0}", start));
        return file;
    }

    private void Save(WorkerState state, byte[] digest, long received)
    {
        if (_isLog) Log.Plain(string.Format("下载完成: {0}", Url));
        File.Move(TmpDownloadPath, SaveFullPath, overwrite: true);
        Md5 = Convert.ToHexStringLower(digest);
        ReceivedBytes = received;
        TempOwners.TryRemove(new KeyValuePair<string, WorkerState>(TmpDownloadPath, state));
        state.Done = true;
    }

    /// <summary>The digest of a resumed download covers the bytes of the earlier run too; read on this worker, never on the main thread.</summary>
    private long HashExisting(IncrementalHash md5)
    {
        using var existing = new FileStream(TmpDownloadPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 16);
        var buffer = new byte[1 << 16];
        long total = 0;
        int n;
        while ((n = existing.Read(buffer, 0, buffer.Length)) > 0)
        {
            md5.AppendData(buffer, 0, n);
            total += n;
        }
        return total;
    }

    /// <summary>
    /// A full disk fails the write and then the flush inside dispose fails again; neither may keep the
    /// failure from being reported.
    /// </summary>
    private static void CloseQuietly(FileStream? file)
    {
        try { file?.Dispose(); }
        catch (Exception) { /* already failing; the temporary file is removed next */ }
    }

    private void RemoveTemporaryFile(WorkerState state)
    {
        if (!TempOwners.TryRemove(new KeyValuePair<string, WorkerState>(TmpDownloadPath, state))) return;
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
        private volatile bool _workerEnded;

        public long Total => Interlocked.Read(ref _total);
        public long Received => Interlocked.Read(ref _received);
        public bool Started => _started;
        public bool Failed { get => _failed; set => _failed = value; }
        public bool Done { get => _done; set => _done = value; }
        public bool WorkerEnded { get => _workerEnded; set => _workerEnded = value; }

        public void Step(long total, long received)
        {
            Interlocked.Exchange(ref _total, total);
            Interlocked.Exchange(ref _received, received);
            _started = true;
        }

        /// <summary>Why the device refused the file, when that is why the worker failed.</summary>
        public WriteFault? WriteFault { get; private set; }

        public void Fail(Exception failure)
        {
            WriteFault = Halyard.WriteFault.Of(failure);
            _failed = true;
            _started = true;
            _done = true;
        }
    }
}

using System.Net;
using System.Net.Http.Headers;
using Halyard.Host;
using Halyard.Host.Threading;

namespace Halyard;

/// <summary>
/// Downloads one address in N byte ranges on N threads, into a file (each segment resumable across runs)
/// or into memory. The size comes from a HEAD request; every callback is delivered on the main thread
/// that created the object, in posting order.
/// </summary>
public sealed class DownloadFile
{
    private const int ChunkSize = 8192;
    private static readonly object ErrorLock = new();

    private readonly MainThreadQueue _mainThread;
    private volatile bool _isDownload;
    private CancellationTokenSource _cancel = new();
    private long _received;
    private int _finished;

    public DownloadFile(string url)
    {
        _mainThread = HostRuntime.Current.MainThread;
        _ = ShellHttp.Client; // the shared client carries the per-server connection limit
        Url = url;
    }

    public string Url { get; }
    public event Action<Exception>? OnError;
    public bool IsDownloading => _isDownload;

    /// <summary>
    /// Segment i covers ⌊size·i/count⌋ … ⌊size·(i+1)/count⌋−1, both inclusive, as pairs in one array.
    /// A segment is empty when the size is below the count.
    /// </summary>
    public static long[] SplitFileSize(long size, int count)
    {
        var ranges = new long[2 * count];
        for (var i = 0; i < count; i++)
        {
            ranges[2 * i] = (long)((Int128)size * i / count);
            ranges[2 * i + 1] = (long)((Int128)size * (i + 1) / count) - 1;
        }
        return ranges;
    }

    /// <summary>The content length of a HEAD request, or −1 after an error reported through <see cref="OnError"/>.</summary>
    public long GetFileSize()
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Head, Url);
            using var response = ShellHttp.Client.Send(request, HttpCompletionOption.ResponseHeadersRead, _cancel.Token);
            response.EnsureSuccessStatusCode();
            return response.Content.Headers.ContentLength
                   ?? throw new HttpRequestException("the server sent no content length for " + Url);
        }
        catch (Exception e)
        {
            ReportError(e);
            return -1;
        }
    }

    public void GetFileSizeAsyn(Action<long> onSize) =>
        StartThread("DownloadFile size", () => PostMainThreadAction(onSize, GetFileSize()));

    public void DownloadToFile(int threadCount, string filePath, Action<long, long>? onDownloading, Action<byte[]>? onTrigger)
    {
        Begin();
        GetFileSizeAsyn(size =>
        {
            if (size == -1 || !_isDownload) return;
            try
            {
                StartFileSegments(threadCount, filePath, size, onDownloading, onTrigger);
            }
            catch (Exception e)
            {
                ReportError(e);
            }
        });
    }

    private void StartFileSegments(int threadCount, string filePath, long size, Action<long, long>? onDownloading, Action<byte[]>? onTrigger)
    {
        var files = SegmentTempFiles.Open(filePath, threadCount);
        var ranges = SplitFileSize(size, threadCount);
        var starts = new List<(int Segment, long From, long To)>();
        for (var i = 0; i < threadCount; i++)
        {
            var first = ranges[2 * i];
            var last = ranges[2 * i + 1];
            if (files.LengthOf(i) > last - first + 1) files.Restart(i);
            Interlocked.Add(ref _received, files.LengthOf(i));
            starts.Add((i, first + files.LengthOf(i), last));
        }
        var sink = new FileSink(this, files, threadCount, size, onDownloading, onTrigger);
        foreach (var (segment, from, to) in starts)
        {
            if (from <= to) StartSegment(segment, from, to, size, sink);
            else sink.Complete(segment);
        }
    }

    public void DownloadToMemory(int threadCount, Action<long, long>? onDownloading, Action<byte[]>? onTrigger)
    {
        Begin();
        GetFileSizeAsyn(size =>
        {
            if (size == -1 || !_isDownload) return;
            if (size > int.MaxValue)
            {
                ReportError(new InvalidOperationException($"{Url} is {size} bytes, too large to download into memory"));
                return;
            }
            var ranges = SplitFileSize(size, threadCount);
            var sink = new MemorySink(this, new byte[size], ranges, threadCount, onDownloading, onTrigger);
            for (var i = 0; i < threadCount; i++)
            {
                if (ranges[2 * i] <= ranges[2 * i + 1]) StartSegment(i, ranges[2 * i], ranges[2 * i + 1], size, sink);
                else sink.Complete(i);
            }
        });
    }

    /// <summary>Stops every segment at its next chunk; nothing more is reported for this download.</summary>
    public void Close()
    {
        _isDownload = false;
        _cancel.Cancel();
    }

    public void PostMainThreadAction(Action? action) => _mainThread.Post(() => action?.Invoke());
    public void PostMainThreadAction<T1>(Action<T1>? action, T1 a) => _mainThread.Post(() => action?.Invoke(a));
    public void PostMainThreadAction<T1, T2>(Action<T1, T2>? action, T1 a, T2 b) => _mainThread.Post(() => action?.Invoke(a, b));
    public void PostMainThreadAction<T1, T2, T3>(Action<T1, T2, T3>? action, T1 a, T2 b, T3 c) =>
        _mainThread.Post(() => action?.Invoke(a, b, c));
    public void PostMainThreadAction<T1, T2, T3, T4>(Action<T1, T2, T3, T4>? action, T1 a, T2 b, T3 c, T4 d) =>
        _mainThread.Post(() => action?.Invoke(a, b, c, d));

    private void Begin()
    {
        _cancel = new CancellationTokenSource();
        _isDownload = true;
        Interlocked.Exchange(ref _received, 0);
        Interlocked.Exchange(ref _finished, 0);
    }

    /// <summary>Clears the download flag and tells the main thread.</summary>
    private void ReportError(Exception failure)
    {
        _isDownload = false;
        _cancel.Cancel();
        PostMainThreadAction(OnError, failure);
    }

    /// <summary>Segments share one report: the first failure wins, the others find the flag cleared.</summary>
    private void ReportSegmentError(Exception failure)
    {
        lock (ErrorLock)
        {
            if (_isDownload) ReportError(failure);
        }
    }

    private static void StartThread(string name, Action body) =>
        new Thread(() => body()) { IsBackground = true, Name = name }.Start();

    private void StartSegment(int segment, long from, long to, long size, ISegmentSink sink)
    {
        var cancel = _cancel.Token;
        StartThread("DownloadFile segment " + segment, () => RunSegment(segment, from, to, size, sink, cancel));
    }

    private void RunSegment(int segment, long from, long to, long size, ISegmentSink sink, CancellationToken cancel)
    {
        var completed = false;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, Url);
            request.Headers.Range = new RangeHeaderValue(from, to);
            using var response = ShellHttp.Client.Send(request, HttpCompletionOption.ResponseHeadersRead, cancel);
            // A blocking read does not watch the token; closing the response ends it.
            using var abort = cancel.Register(response.Dispose);
            response.EnsureSuccessStatusCode();
            if (response.StatusCode != HttpStatusCode.PartialContent && (from != 0 || to != size - 1))
            {
                // The whole file instead of the range: nothing of it may land in the segment.
                sink.Restart(segment);
                ReportSizeMismatch();
                return;
            }
            using var body = response.Content.ReadAsStream(cancel);
            var buffer = new byte[ChunkSize];
            long got = 0;
            while (true)
            {
                if (!_isDownload) return;
                var n = body.Read(buffer, 0, buffer.Length);
                if (n == 0) break;
                if (got + n > to - from + 1)
                {
                    sink.Restart(segment);
                    ReportSizeMismatch();
                    return;
                }
                sink.Write(segment, buffer.AsSpan(0, n));
                got += n;
                sink.Progress(Interlocked.Add(ref _received, n));
            }
            if (got == to - from + 1)
            {
                completed = true;
                sink.Complete(segment);
            }
            else ReportSizeMismatch();
        }
        catch (Exception e)
        {
            if (_isDownload) ReportSegmentError(e);
        }
        finally
        {
            // A segment that stops early keeps what it wrote for the next run, but not its handle.
            if (!completed) sink.Abandon(segment);
        }
    }

    private void ReportSizeMismatch() => ReportSegmentError(new IOException("文件大小校验不通过"));

    private interface ISegmentSink
    {
        void Write(int segment, ReadOnlySpan<byte> chunk);
        void Restart(int segment);
        void Progress(long received);
        void Complete(int segment);
        void Abandon(int segment);
    }

    private sealed class FileSink(DownloadFile owner, SegmentTempFiles files, int count, long size,
        Action<long, long>? onDownloading, Action<byte[]>? onTrigger) : ISegmentSink
    {
        public void Write(int segment, ReadOnlySpan<byte> chunk) => files.Append(segment, chunk);
        public void Restart(int segment) => files.Restart(segment);
        public void Progress(long received) => owner.PostMainThreadAction(onDownloading, received, size);
        public void Abandon(int segment) => files.Abandon(segment);

        public void Complete(int segment)
        {
            files.Close(segment);
            if (Interlocked.Increment(ref owner._finished) < count) return;
            try
            {
                var target = files.MergeIntoTarget();
                owner.PostMainThreadAction(onTrigger, File.ReadAllBytes(target));
            }
            catch (Exception e)
            {
                owner.ReportSegmentError(e);
            }
        }
    }

    private sealed class MemorySink(DownloadFile owner, byte[] buffer, long[] ranges, int count,
        Action<long, long>? onDownloading, Action<byte[]>? onTrigger) : ISegmentSink
    {
        private readonly long[] _written = new long[count];

        public void Write(int segment, ReadOnlySpan<byte> chunk)
        {
            chunk.CopyTo(buffer.AsSpan((int)(ranges[2 * segment] + _written[segment])));
            _written[segment] += chunk.Length;
        }

        public void Restart(int segment) => _written[segment] = 0;
        public void Progress(long received) => owner.PostMainThreadAction(onDownloading, received, buffer.LongLength);
        public void Abandon(int segment) { }

        public void Complete(int segment)
        {
            if (Interlocked.Increment(ref owner._finished) == count) owner.PostMainThreadAction(onTrigger, buffer);
        }
    }
}

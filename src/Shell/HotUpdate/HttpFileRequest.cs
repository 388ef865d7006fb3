namespace Halyard;

/// <summary>A GET whose body goes straight to a file, polled from the main thread for progress and outcome.</summary>
public sealed class HttpFileRequest : IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private long _received;
    private long _total = -1;
    private volatile bool _isDone;
    private volatile string? _error;

    public HttpFileRequest(string url, string path)
    {
        _ = Task.Run(() => Run(url, path));
    }

    public bool IsDone => _isDone;
    /// <summary>Null on success.</summary>
    public string? Error => _error;

    /// <summary>0 to 1; 0 while the length is unknown.</summary>
    public float DownloadProgress
    {
        get
        {
            var total = Interlocked.Read(ref _total);
            return total <= 0 ? 0f : (float)Interlocked.Read(ref _received) / total;
        }
    }

    public void Abort() => _cancel.Cancel();

    public void Dispose()
    {
        _cancel.Cancel();
        _cancel.Dispose();
    }

    private async Task Run(string url, string path)
    {
        try
        {
            using var response = await ShellHttp.Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, _cancel.Token);
            response.EnsureSuccessStatusCode();
            Interlocked.Exchange(ref _total, response.Content.Headers.ContentLength ?? -1);
            await using var body = await response.Content.ReadAsStreamAsync(_cancel.Token);
            await using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            var buffer = new byte[16384];
            int n;
            while ((n = await body.ReadAsync(buffer, _cancel.Token)) > 0)
            {
                file.Write(buffer, 0, n);
                Interlocked.Add(ref _received, n);
            }
        }
        catch (Exception e)
        {
            _error = e.Message;
        }
        finally
        {
            _isDone = true;
        }
    }
}

using Halyard.Host.Assets;

namespace Halyard.Host.Web;

/// <summary>
/// The host's one way to read a URL: "file://" URLs from disk and http(s) addresses over the network, on a
/// worker, with progress and a done flag the main thread polls each frame. Disposing aborts the transfer.
/// </summary>
public sealed class WebRequest : HostOperation, IDisposable
{
    private const string FileScheme = "file://";
    internal static readonly HttpClient Http = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) });

    private readonly CancellationTokenSource _cancel = new();
    private long _received;
    private byte[]? _bytes;
    private string? _error;

    private WebRequest(string url)
    {
        Url = url;
        ThreadPool.QueueUserWorkItem(_ => _ = RunAsync());
    }

    /// <summary>Starts reading <paramref name="url"/>.</summary>
    public static WebRequest Get(string url) => new(url);

    public string Url { get; }
    /// <summary>Bytes received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _received);
    /// <summary>The whole body once done without error; none otherwise.</summary>
    public byte[]? Bytes => IsDone ? _bytes : null;
    /// <summary>Why the request failed; none while running and on success.</summary>
    public string? Error => IsDone ? _error : null;
    public string Text => Bytes is { } b ? System.Text.Encoding.UTF8.GetString(b) : "";

    /// <summary>Ends with the body or with an error text, whatever goes wrong: a request that never ends would hold its caller's slot for good.</summary>
    private async Task RunAsync()
    {
        try
        {
            _bytes = Url.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase)
                ? await ReadFileAsync(LocalPath(Url)).ConfigureAwait(false)
                : await ReadHttpAsync().ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            _error = "Request aborted";
        }
        catch (OperationCanceledException)
        {
            _error = "Request timeout";
        }
        catch (Exception e)
        {
            _error = string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message;
        }
        finally
        {
            MarkDone();
        }
    }

    /// <summary>"file:///C:/x" on Windows and "file:///x" elsewhere name the local file; nothing is unescaped.</summary>
    private static string LocalPath(string url)
    {
        var path = url[FileScheme.Length..];
        if (OperatingSystem.IsWindows() && path.Length >= 3 && path[0] == '/' && path[2] == ':') path = path[1..];
        return path;
    }

    private async Task<byte[]> ReadFileAsync(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"Cannot open file {path}: not found");
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, useAsync: true);
        return await ReadAllAsync(file, file.Length).ConfigureAwait(false);
    }

    private async Task<byte[]> ReadHttpAsync()
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new NotSupportedException($"Unsupported URL: {Url} (only file://, http:// and https:// are read)");
        using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}");
        await using var body = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
        return await ReadAllAsync(body, response.Content.Headers.ContentLength).ConfigureAwait(false);
    }

    private async Task<byte[]> ReadAllAsync(Stream source, long? expected)
    {
        using var into = expected is { } n and < int.MaxValue ? new MemoryStream((int)n) : new MemoryStream();
        var buffer = new byte[64 * 1024];
        int read;
        while ((read = await source.ReadAsync(buffer, _cancel.Token).ConfigureAwait(false)) > 0)
        {
            into.Write(buffer, 0, read);
            var total = Interlocked.Add(ref _received, read);
            if (expected is > 0) ReportProgress(Math.Min(0.99f, (float)total / expected.Value));
        }
        return into.ToArray();
    }

    public void Dispose()
    {
        if (!_cancel.IsCancellationRequested) _cancel.Cancel();
        _bytes = null;
    }
}

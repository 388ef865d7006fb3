using System.Net.Http.Headers;
using System.Text;
using System.Threading.Channels;
using Vantor;

namespace Halyard;

/// <summary>
/// Posts event lines to an analytics server on a worker, in the order they were recorded: what has gathered since
/// the last post goes in one body of JSON lines. A server that fails costs the lines of that post (the events file
/// keeps them) and one warning, then nothing more until it answers again. At most <see cref="MaxWaiting"/> lines
/// wait; past that the oldest go.
/// </summary>
internal sealed class AnalyticsPoster : IDisposable
{
    public const int MaxWaiting = 1000;
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);
    private static readonly MediaTypeHeaderValue JsonLines = new("application/x-ndjson") { CharSet = "utf-8" };

    private readonly Uri _url;
    private readonly HttpClient _http;
    private readonly Channel<string> _lines = Channel.CreateBounded<string>(new BoundedChannelOptions(MaxWaiting)
    {
        FullMode = BoundedChannelFullMode.DropOldest,
        SingleReader = true,
    });
    private readonly Task _worker;
    private bool _failing;

    public AnalyticsPoster(Uri url)
    {
        _url = url;
        _http = new HttpClient { Timeout = RequestTimeout };
        _worker = Task.Run(PostAllAsync);
    }

    public void Post(string line) => _lines.Writer.TryWrite(line);

    /// <summary>Takes no more lines and gives those waiting <paramref name="within"/> to go out.</summary>
    public void Stop(TimeSpan within)
    {
        _lines.Writer.TryComplete();
        _worker.Wait(within);
    }

    private async Task PostAllAsync()
    {
        var body = new StringBuilder();
        while (await _lines.Reader.WaitToReadAsync())
        {
            body.Clear();
            while (_lines.Reader.TryRead(out var line)) body.Append(line).Append('\n');
            await PostAsync(body.ToString());
        }
    }

    private async Task PostAsync(string body)
    {
        try
        {
            using var content = new StringContent(body, Encoding.UTF8);
            content.Headers.ContentType = JsonLines;
            using var response = await _http.PostAsync(_url, content);
            if (!response.IsSuccessStatusCode) throw new HttpRequestException($"the server answered {(int)response.StatusCode} {response.ReasonPhrase}");
            if (_failing) Log.Info("Analytics: posting to {0} again", _url);
            _failing = false;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or ObjectDisposedException)
        {
            if (!_failing) Log.Warning("Analytics: cannot post to {0} ({1}); the events file keeps them", _url, e.Message);
            _failing = true;
        }
    }

    public void Dispose()
    {
        _lines.Writer.TryComplete();
        _http.Dispose();
    }
}

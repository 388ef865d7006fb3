using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Halyard.Host.Web;

/// <summary>
/// One request through the web request's HTTP client to a listener of its own on loopback, on a worker: the
/// first request of a process spends about 70 ms loading and compiling the HTTP stack, and a game's first
/// request is usually the one its start waits for. Started while the window opens, that time is spent on
/// another core. Nothing leaves the machine, and a failed warm-up only leaves the cost where it was.
/// </summary>
public static class WebWarmUp
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(5);
    private static Task<bool>? _running;

    static WebWarmUp() => ProcessState.Register(() => _running = null);

    /// <summary>Starts the warm-up once per process; the task says whether the request made it there and back (it never faults).</summary>
    public static Task<bool> Start() => _running ??= Task.Run(RunAsync);

    private static async Task<bool> RunAsync()
    {
        using var cancel = new CancellationTokenSource(Limit);
        try
        {
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            var answered = AnswerOnceAsync(listener, cancel.Token);
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            using var response = await WebRequest.Http.GetAsync($"http://127.0.0.1:{port}/", HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            await using var body = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
            using var text = new StreamReader(body, Encoding.ASCII);
            var answer = await text.ReadToEndAsync(cancel.Token).ConfigureAwait(false);
            await answered.ConfigureAwait(false);
            return response.IsSuccessStatusCode && answer == "ok";
        }
        catch (Exception)
        {
            // Whatever went wrong, the first real request pays for the stack as it did before.
            return false;
        }
    }

    private static readonly byte[] Answer = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok");

    private static async Task AnswerOnceAsync(TcpListener listener, CancellationToken cancel)
    {
        using var client = await listener.AcceptTcpClientAsync(cancel).ConfigureAwait(false);
        var stream = client.GetStream();
        var request = new byte[4096];
        var seen = 0;
        // Up to the blank line that ends the request's headers; a warm-up request has no body.
        while (seen < request.Length && !Encoding.ASCII.GetString(request, 0, seen).Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var read = await stream.ReadAsync(request.AsMemory(seen), cancel).ConfigureAwait(false);
            if (read == 0) return;
            seen += read;
        }
        await stream.WriteAsync(Answer, cancel).ConfigureAwait(false);
    }
}

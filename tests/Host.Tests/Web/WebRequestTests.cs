/*
 * Drives WebRequest against real endpoints: files in a temporary folder, and a bare TCP listener
 * on the loopback address that sends hand-written HTTP text. xUnit makes a new instance of the
 * class for each test, so no test shares a folder or port with another. A test starts a request,
 * passes it to Done to block until it has ended, and then reads its result. For HTTP the test
 * starts Answer first, and that task serves a single connection.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using WebRequest = Halyard.Host.Web.WebRequest;

namespace Halyard.Host.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("halyard-web-").FullName;
    /// <summary>
    /// Port 0 lets the system pick a free port, so the number is known only once the constructor
    /// has started the listener.
    /// </summary>
    private readonly TcpListener _server = new(IPAddress.Loopback, 0);

    public WebRequestTests() => _server.Start();

    public void Dispose()
    {
        _server.Stop();
        Directory.Delete(_folder, recursive: true);
    }

    private static WebRequest Done(WebRequest request)
    {
        // Polls with a ten-second limit, so a request that hangs fails its test instead of
        // blocking the run.
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(10)), "the request did not end");
        return request;
    }

    /// <summary>
    /// A Windows path such as C:\t\a.txt has no leading slash and needs three in the prefix;
    /// /t/a.txt brings its own third one. Spaces stay unescaped, which the file test relies on with
    /// "a b.txt".
    /// </summary>
    private static string FileUrl(string path) => (OperatingSystem.IsWindows() ? "file:///" : "file://") + path.Replace('\\', '/');

    [Fact]
    public void A_file_url_reads_the_file_and_a_missing_one_fails()
    {
        var path = Path.Combine(_folder, "a b.txt");
        File.WriteAllBytes(path, new byte[200_000]);
        var request = Done(WebRequest.Get(FileUrl(path)));
        Assert.Null(request.Error);
        Assert.Equal(200_000, request.Bytes!.Length);
        Assert.Equal((1f, 200_000L), (request.Progress, request.DownloadedBytes));

        var missing = Done(WebRequest.Get(FileUrl(Path.Combine(_folder, "none.txt"))));
        Assert.Null(missing.Bytes);
        Assert.Contains("not found", missing.Error);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/a.txt")]
    [InlineData("htp://127.0.0.1/a.txt")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("127.0.0.1/a.txt")]
    [InlineData("")]
    public void A_url_of_no_scheme_it_reads_ends_with_an_error_text(string url)
    {
        var request = Done(WebRequest.Get(url));
        Assert.Null(request.Bytes);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    private int Port => ((IPEndPoint)_server.LocalEndpoint).Port;

    /// <summary>Answers one request with <paramref name="response"/>, or holds the connection open when it is none.</summary>
    private Task Answer(string? response) => Task.Run(async () =>
    {
        using var client = await _server.AcceptTcpClientAsync();
        var stream = client.GetStream();
        var buffer = new byte[4096];
        // One read is enough for a short GET; what was asked is dropped, so the reply does not
        // depend on the path.
        _ = await stream.ReadAsync(buffer);
        if (response is null)
        {
            await Task.Delay(TimeSpan.FromSeconds(5));
            return;
        }
        await stream.WriteAsync(Encoding.ASCII.GetBytes(response));
    });

    [Fact]
    public async Task An_http_address_is_fetched_and_an_error_status_becomes_the_error_text()
    {
        var served = Answer("HTTP/1.1 200 OK\r\nContent-Length: 5\r\nConnection: close\r\n\r\nhello");
        var ok = Done(WebRequest.Get($"http://127.0.0.1:{Port}/a.txt"));
        // Awaiting the server task brings out a failure on its side.
        await served.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal("hello", ok.Text);

        var refused = Answer("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
        var missing = Done(WebRequest.Get($"http://127.0.0.1:{Port}/b.txt"));
        await refused.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal("HTTP/1.1 404 Not Found", missing.Error);
        Assert.Null(missing.Bytes);
    }

    [Fact]
    public void Disposing_aborts_a_transfer_in_progress()
    {
        _ = Answer(null);
        var request = WebRequest.Get($"http://127.0.0.1:{Port}/slow");
        // The peer sends nothing for five seconds after it has read the request, so the request
        // cannot have completed by itself. IsDone and Error are still read after Dispose.
        request.Dispose();
        Done(request);
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public async Task The_warm_up_goes_there_and_back_once_per_process()
    {
        var warmUp = Halyard.Host.Web.WebWarmUp.Start();
        Assert.Same(warmUp, Halyard.Host.Web.WebWarmUp.Start());
        Assert.True(await warmUp.WaitAsync(TimeSpan.FromSeconds(10)), "the warm-up request did not come back");
    }
}

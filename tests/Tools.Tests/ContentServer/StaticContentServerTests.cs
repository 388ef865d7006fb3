/*
 * Runs the content server over a scratch folder and checks its answers over HTTP, then drives the
 * same tool's command line in process. xUnit builds a new instance per test case, so the
 * constructor fills a fresh tree before a test starts its own server on it, and Dispose removes
 * that tree. The HTTP tests compare both the response and the server's log; the command tests
 * compare the exit code and the error text.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Halyard.DevTool;

namespace Halyard.Tools.Tests.ContentServer;

public sealed class StaticContentServerTests : IDisposable
{
    private readonly TempTree _tree = new("served");
    /// <summary>
    /// Seeded, so the bytes are the same on every run. The range cases below depend on the length:
    /// 5000 bytes make 4999 the last valid offset.
    /// </summary>
    private readonly byte[] _bundle = TempTree.RandomBytes(5000);
    private readonly HttpClient _http = new();

    public StaticContentServerTests()
    {
        _tree.Write("Bundles/Linux/ui/main.ab", _bundle);
        _tree.Write("Linux-version.txt", "build,7,0\n");
    }

    public void Dispose()
    {
        _http.Dispose();
        _tree.Dispose();
    }

    [Fact]
    public async Task Files_are_served_whole_with_their_length_and_head_gives_the_length_alone()
    {
        using var server = new TestContentServer(_tree.Root);

        var bytes = await _http.GetByteArrayAsync(server.Url("Bundles/Linux/ui/main.ab"));
        using var head = await _http.SendAsync(new HttpRequestMessage(HttpMethod.Head, server.Url("Bundles/Linux/ui/main.ab")));

        Assert.Equal(_bundle, bytes);
        Assert.Equal(5000, head.Content.Headers.ContentLength);
        Assert.Equal("bytes", Assert.Single(head.Headers.AcceptRanges));
        // LogLines waits for the lines of requests already started, because a line is written only
        // after its response is sent.
        Assert.Contains(server.LogLines, l => l.Contains("GET /Bundles/Linux/ui/main.ab -> 200 5000 bytes"));
        Assert.Contains(server.LogLines, l => l.Contains("HEAD /Bundles/Linux/ui/main.ab -> 200 5000 bytes"));
    }

    /// <summary>
    /// Both ends of an HTTP range are inclusive, so 10 to 19 is ten bytes. A null end means up to
    /// the end of the file: 4990 gives 4990 to 4999.
    /// </summary>
    [Theory]
    [InlineData(10L, 19L, 10, 19)]
    [InlineData(4990L, null, 4990, 4999)]
    [InlineData(4999L, 4999L, 4999, 4999)]
    public async Task Byte_ranges_answer_exactly_the_asked_bytes(long from, long? to, int first, int last)
    {
        using var server = new TestContentServer(_tree.Root);
        var request = new HttpRequestMessage(HttpMethod.Get, server.Url("Bundles/Linux/ui/main.ab"));
        request.Headers.Range = new RangeHeaderValue(from, to);

        using var response = await _http.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        // A C# range excludes its end, hence the + 1: 10 and 19 become [10..20].
        Assert.Equal(_bundle[first..(last + 1)], await response.Content.ReadAsByteArrayAsync());
        // A null end concatenates as nothing, so the open range is looked up as "[bytes=4990-] ->
        // 206".
        Assert.Contains(server.LogLines, l => l.Contains("[bytes=" + from + "-" + to + "] -> 206"));
    }

    [Fact]
    public async Task Missing_files_and_paths_outside_the_root_are_not_found()
    {
        // Placed beside the root, where "/../name" would lead if the dots were followed. The
        // tree's Dispose does not reach it, so the finally block deletes it.
        var outside = Path.Combine(Path.GetDirectoryName(_tree.Root)!, "secret-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(outside, "secret");
        try
        {
            using var server = new TestContentServer(_tree.Root);
            using var missing = await _http.GetAsync(server.Url("nothing.ab"));
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);

            // A raw request, so no client tidies the dots away before they reach the server.
            using var tcp = new TcpClient();
            await tcp.ConnectAsync(IPAddress.Loopback, new Uri(server.BaseUrl).Port);
            var stream = tcp.GetStream();
            // "Connection: close" makes the server end the stream, without which ReadToEndAsync
            // would keep waiting.
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET /../{Path.GetFileName(outside)} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
            var answer = await new StreamReader(stream).ReadToEndAsync();
            // Looks only after the blank line that ends the headers.
            Assert.DoesNotContain("secret", answer.Split("\r\n\r\n", 2).Last());
            Assert.DoesNotContain("200 OK", answer.Split("\r\n")[0]);
        }
        finally
        {
            File.Delete(outside);
        }
    }

    [Theory]
    [InlineData(new[] { "--port", "1" }, "the content folder is missing")]
    [InlineData(new[] { "dir" }, "--port is required")]
    [InlineData(new[] { "dir", "--port", "x" }, "--port needs a number")]
    [InlineData(new[] { "dir", "--port", "1", "--host", "example.org" }, "--host needs an IP address")]
    public void The_command_rejects_bad_arguments_with_its_usage(string[] args, string message)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        var code = CommandLine.Run(["content", "serve", .. args], output, error);

        Assert.Equal(2, code);
        Assert.Contains(message, error.ToString());
        Assert.Contains("usage: halyard-dev content serve DIR --port P", error.ToString());
    }

    [Fact]
    public void The_command_reports_a_missing_folder()
    {
        var error = new StringWriter();
        var code = CommandLine.Run(["content", "serve", _tree.PathOf("nope"), "--port", "0"], new StringWriter(), error);
        // Exit code 1 marks a well-formed command that failed; rejected arguments give 2.
        Assert.Equal(1, code);
        Assert.Contains("content folder not found", error.ToString());
    }
}

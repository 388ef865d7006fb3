/*
 * Exercises VWWWLoader, which reads a url over several frames, and the async byte loader that
 * builds on it. A request is queued when made and started on a later frame within a limit of
 * fifteen, so the tests step frames until a loader completes. Requests that are released early,
 * point to a missing file or use an unsupported scheme must complete too, without success. The
 * count of running requests is static and has to return to zero, or later requests would find
 * fewer slots.
 */
using System.Text;
using Vantor;

namespace Halyard.Shell.Tests.Resources;

public sealed class UrlLoaderTests : IDisposable
{
    private readonly ResourceScope _res = new();

    public void Dispose() => _res.Dispose();

    /// <summary>
    /// Builds an absolute url with forward slashes for a path in the package folder. The file need
    /// not exist, which the failure test relies on.
    /// </summary>
    private string FileUrl(string relative) => VResourceModule.GetFileProtocol + Path.GetFullPath(Path.Combine(_res.PackageFolder, relative)).Replace('\\', '/');

    [Fact]
    public void At_most_fifteen_requests_run_at_once_and_the_latest_start_first()
    {
        // Sixteen files are one more than the limit, so exactly one request has to wait. File i
        // holds i + 1 bytes.
        var urls = Enumerable.Range(0, 16).Select(i =>
        {
            _res.WriteApp($"f{i}.txt", new string('x', i + 1));
            return FileUrl($"f{i}.txt");
        }).ToList();
        var finished = new List<string>();
        VWWWLoader.WWWFinishCallback += finished.Add;
        var loaders = urls.Select(u => VWWWLoader.Load(u, null)!).ToList();

        Assert.Equal(0, VWWWLoader.WWWLoadingCount);
        _res.Step();
        Assert.Equal(15, VWWWLoader.WWWLoadingCount);
        // The request made first is the one left over, as the start order runs from the latest
        // back; it has no web request yet.
        Assert.Null(loaders[0].Www);
        Assert.All(loaders.Skip(1), l => Assert.NotNull(l.Www));

        _res.StepUntil(() => loaders.All(l => l.IsCompleted));
        Assert.All(loaders, l => Assert.True(l.IsSuccess));
        Assert.Equal("x"u8.ToArray(), loaders[0].Www!.Bytes);
        Assert.Equal(16, finished.Count);
        Assert.Equal(0, VWWWLoader.WWWLoadingCount);
        // The size in K: f0.txt has 1 byte, and 1 / 1024 = 0.0009765625.
        Assert.Equal("0.0009765625K", loaders[0].Desc);
    }

    [Fact]
    public void An_asynchronous_byte_read_goes_through_the_file_url()
    {
        _res.WriteDocument("Lua/Init.lua", "print(1)");
        var loader = VBytesLoader.Load("Lua/Init.lua", LoaderMode.Async)!;
        Assert.False(loader.IsCompleted);
        _res.StepUntil(() => loader.IsCompleted);
        Assert.Equal("print(1)", Encoding.UTF8.GetString(loader.Bytes!));

        var missing = VBytesLoader.Load("Lua/None.lua", LoaderMode.Async)!;
        // No frame is stepped here: a path that resolves to no file fails within the call.
        Assert.True(missing.IsError);
        Assert.True(_res.LoggedError("[HotBytesLoader]Error Path: Lua/None.lua"));
    }

    [Fact]
    public void A_failed_request_is_reported_with_the_file_state()
    {
        var url = FileUrl("gone.txt");
        // A url given directly skips the path lookup, so the missing file shows only when the
        // request ends.
        var loader = VWWWLoader.Load(url, null)!;
        _res.StepUntil(() => loader.IsCompleted);
        Assert.True(loader.IsError);
        Assert.False(loader.IsSuccess);
        Assert.Contains(_res.Scope.Errors, e => e.StartsWith("File ", StringComparison.Ordinal) && e.Contains("gone.txt Exist State: False", StringComparison.Ordinal));
        Assert.Contains(_res.Scope.Errors, e => e.StartsWith("[VWWWLoader:Error]", StringComparison.Ordinal) && e.Contains(url, StringComparison.Ordinal));
    }

    [Fact]
    public void A_request_released_before_it_ends_finishes_without_a_result()
    {
        var url = FileUrl(Path.GetFileName(_res.WriteApp("a.txt", "A")));
        var calls = new List<bool>();
        var loader = VWWWLoader.Load(url, (ok, _) => calls.Add(ok))!;
        // Released before any frame has run. The loader must still complete and call back once,
        // with false.
        loader.Release();
        _res.StepUntil(() => loader.IsCompleted);
        Assert.Equal([false], calls);
        Assert.True(_res.LoggedError("[VWWWLoader]Too early release: " + url));
    }

    [Fact]
    public void Requests_of_unsupported_schemes_end_with_an_error_and_give_their_slots_back()
    {
        var calls = new List<bool>();
        // One request more than there are slots: if failures kept their slots, the last one would
        // wait for ever and the step loop would not see all of them complete.
        var broken = Enumerable.Range(0, VWWWLoader.MAX_WWW_COUNT + 1).Select(i => VWWWLoader.Load($"ftp://127.0.0.1/{i}.txt", (ok, _) => calls.Add(ok))!).ToList();
        _res.StepUntil(() => broken.All(l => l.IsCompleted));

        Assert.Equal(Enumerable.Repeat(false, broken.Count), calls);
        Assert.All(broken, l => Assert.True(l.IsError));
        Assert.Equal(0, VWWWLoader.WWWLoadingCount);
        Assert.True(_res.LoggedError("[VWWWLoader:Error]Unsupported URL: ftp://127.0.0.1/0.txt"));
        var good = VWWWLoader.Load(FileUrl(Path.GetFileName(_res.WriteApp("a.txt", "A"))), null)!;
        _res.StepUntil(() => good.IsCompleted);
        Assert.True(good.IsSuccess);
    }

    /// <summary>
    /// The second request comes either while the released one is still pending (false) or after it
    /// has ended without a result (true). Either way the same loader must load again and deliver
    /// the text.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_loader_released_before_its_request_ended_loads_again_when_asked_for_again(bool endedBeforeTheNewRequest)
    {
        var url = FileUrl(Path.GetFileName(_res.WriteApp("a.txt", "A")));
        // The released loader waits in the unused table instead of being disposed by the next pass.
        ABManager.LoaderDisposeTime = 60;
        var first = VWWWLoader.Load(url, null)!;
        first.Release();
        if (endedBeforeTheNewRequest) _res.StepUntil(() => first.IsCompleted);

        // Holds outcome and text of each callback, so the single expected entry also rules out an
        // early false from the abandoned first load.
        var results = new List<(bool, string?)>();
        var again = VWWWLoader.Load(url, (ok, r) => results.Add((ok, (r as Halyard.Host.Web.WebRequest)?.Text)))!;
        _res.StepUntil(() => results.Count > 0);

        Assert.Same(first, again);
        Assert.Equal([(true, "A")], results);
        Assert.True(again.IsSuccess);
    }
}

using System.Text;
using Vantor;

namespace Halyard.Shell.Tests.Resources;

public sealed class UrlLoaderTests : IDisposable
{
    private readonly ResourceScope _res = new();

    public void Dispose() => _res.Dispose();

    private string FileUrl(string relative) => VResourceModule.GetFileProtocol + Path.GetFullPath(Path.Combine(_res.PackageFolder, relative)).Replace('\\', '/');

    [Fact]
    public void At_most_fifteen_requests_run_at_once_and_the_latest_start_first()
    {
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
        Assert.Null(loaders[0].Www);
        Assert.All(loaders.Skip(1), l => Assert.NotNull(l.Www));

        _res.StepUntil(() => loaders.All(l => l.IsCompleted));
        Assert.All(loaders, l => Assert.True(l.IsSuccess));
        Assert.Equal("x"u8.ToArray(), loaders[0].Www!.Bytes);
        Assert.Equal(16, finished.Count);
        Assert.Equal(0, VWWWLoader.WWWLoadingCount);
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
        Assert.True(missing.IsError);
        Assert.True(_res.LoggedError("[HotBytesLoader]Error Path: Lua/None.lua"));
    }

    [Fact]
    public void A_failed_request_is_reported_with_the_file_state()
    {
        var url = FileUrl("gone.txt");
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
        loader.Release();
        _res.StepUntil(() => loader.IsCompleted);
        Assert.Equal([false], calls);
        Assert.True(_res.LoggedError("[VWWWLoader]Too early release: " + url));
    }
}

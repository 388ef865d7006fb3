/*
 * Pins down when requests for one path share a loader, how references are counted, and when a
 * released loader is revived, reloaded or dropped. Sync requests finish before they return, while
 * async ones need frames stepped through the ResourceScope, whose package folder holds the files.
 * The cache is static, so each test works inside a scope of its own.
 */
using System.Text;
using Halyard.Host.Logging;
using Vantor;

namespace Halyard.Shell.Tests.Resources;

/// <summary>The cache's contract, through the byte loader over plain files.</summary>
public sealed class LoaderCacheTests : IDisposable
{
    private readonly ResourceScope _res = new();

    public void Dispose() => _res.Dispose();

    private static string Text(VBytesLoader loader) => Encoding.UTF8.GetString(loader.Bytes!);

    /// <summary>
    /// A callback adds tag:ok to the list, for example 1:True, so one list shows both order and
    /// outcome. The false argument is the force-new flag, which sends these requests through the
    /// cache.
    /// </summary>
    private static VBytesLoader Load(string path, LoaderMode mode, List<string>? calls = null, string tag = "") =>
        AbstractResourceLoader.AutoNew<VBytesLoader>(path, calls is null ? null : (ok, _) => calls.Add($"{tag}:{ok}"), false, mode)!;

    [Fact]
    public void Requests_before_completion_share_one_loader_and_callbacks_run_once_in_call_order()
    {
        _res.WriteApp("a.txt", "A");
        var calls = new List<string>();
        var first = Load("a.txt", LoaderMode.Async, calls, "1");
        var second = Load("a.txt", LoaderMode.Async, calls, "2");

        Assert.Same(first, second);
        Assert.Equal(2, first.RefCount);
        Assert.Empty(calls);
        _res.StepUntil(() => first.IsCompleted);
        // Steps past completion, so that a callback run a second time would show up in the list.
        _res.Step(3);
        Assert.Equal(["1:True", "2:True"], calls);
        Assert.Equal("A", Text(first));
    }

    [Fact]
    public void A_request_for_a_finished_loader_calls_back_before_it_returns()
    {
        _res.WriteApp("a.txt", "A");
        var calls = new List<string>();
        var done = Load("a.txt", LoaderMode.Sync);
        Assert.True(done.IsCompleted);
        var again = Load("a.txt", LoaderMode.Async, calls, "late");
        // No frame has been stepped since the request, so the callback must have run inside the
        // call.
        Assert.Equal(["late:True"], calls);
        Assert.Same(done, again);
        Assert.Equal(2, done.RefCount);
    }

    [Fact]
    public void A_released_loader_is_revived_with_its_result_until_a_pass_disposes_it()
    {
        var file = _res.WriteApp("a.txt", "old");
        var loader = VBytesLoader.Load("a.txt", LoaderMode.Sync)!;
        loader.Release();
        Assert.True(loader.IsReadyDisposed);
        Assert.True(ABManager.UnUsesLoaders.ContainsKey(loader));

        // The file changes while the loader lies unused. Still reading "old" proves that revival
        // hands back the kept bytes instead of reading again.
        File.WriteAllText(file, "new");
        var revived = VBytesLoader.Load("a.txt", LoaderMode.Sync)!;
        Assert.Same(loader, revived);
        Assert.False(revived.IsReadyDisposed);
        Assert.False(ABManager.UnUsesLoaders.ContainsKey(loader));
        Assert.Equal("old", Text(revived));

        // With gcNow the loader leaves the cache within this call, without a separate pass, so the
        // next request has to build a new one and read the changed file.
        revived.Release(gcNow: true);
        Assert.Equal(0, ABManager.GetCount<VBytesLoader>());
        var fresh = VBytesLoader.Load("a.txt", LoaderMode.Sync)!;
        Assert.NotSame(loader, fresh);
        Assert.Equal("new", Text(fresh));
    }

    [Fact]
    public void A_failed_loader_is_loaded_again_by_the_next_request()
    {
        var failed = VBytesLoader.Load("later.txt", LoaderMode.Sync)!;
        Assert.True(failed.IsCompleted);
        Assert.True(failed.IsError);
        Assert.True(_res.LoggedError("[Not Found] StreamingAssetsPath Url Resource: later.txt"));

        _res.WriteApp("later.txt", "here");
        var retried = VBytesLoader.Load("later.txt", LoaderMode.Sync)!;
        Assert.Same(failed, retried);
        Assert.True(retried.IsSuccess);
        Assert.Equal("here", Text(retried));
        // One reference from the failed request and one from the retry: a failure does not give
        // its reference back.
        Assert.Equal(2, retried.RefCount);
    }

    [Fact]
    public void A_cached_loader_keeps_the_mode_it_was_created_with()
    {
        _res.WriteApp("a.txt", "A");
        var sync = VBytesLoader.Load("a.txt", LoaderMode.Sync)!;
        var async = VBytesLoader.Load("a.txt", LoaderMode.Async)!;
        Assert.Same(sync, async);
        Assert.True(async.IsCompleted);
        // An async byte load creates a VWWWLoader when it really reads, so zero shows that the
        // second request took the finished result.
        Assert.Equal(0, ABManager.GetCount<VWWWLoader>());
    }

    [Fact]
    public void Force_created_loaders_stay_out_of_the_cache()
    {
        _res.WriteApp("a.txt", "A");
        var own = AbstractResourceLoader.AutoNew<VBytesLoader>("a.txt", null, true, LoaderMode.Sync)!;
        var cached = VBytesLoader.Load("a.txt", LoaderMode.Sync)!;
        Assert.NotSame(own, cached);
        Assert.True(own.IsForceNew);
        Assert.Equal(1, ABManager.GetCount<VBytesLoader>());

        // The uncached loader shares its path with a cached one. Disposing it must neither warn
        // about a missing cache entry nor remove the entry of the other loader.
        own.Release(gcNow: true);
        Assert.DoesNotContain(_res.Scope.Warnings, w => w.Contains("No Url", StringComparison.Ordinal));
        Assert.Same(cached, VBytesLoader.Load("a.txt", LoaderMode.Sync));
    }

    [Fact]
    public void Reference_count_misuse_is_reported_not_fatal()
    {
        _res.WriteApp("a.txt", "A");
        Assert.Null(AbstractResourceLoader.AutoNew<VBytesLoader>("", null, false, LoaderMode.Sync));
        Assert.Contains(_res.Scope.Errors, e => e.Contains(":AutoNew]url为空", StringComparison.Ordinal));

        var loader = VBytesLoader.Load("a.txt", LoaderMode.Sync)!;
        loader.Release();
        loader.Release();
        // The message gives the count before the decrement: the first release goes from 1 to 0,
        // the second reports 0 and leaves -1.
        Assert.Contains("[VBytesLoader]repeat  dispose! a.txt, Count: 0", _res.Scope.Warnings);
        Assert.Equal(-1, loader.RefCount);

        // With this flag set, a release that ends below zero is logged as an error and the count
        // is put back to 0; without it the count stayed at -1 above.
        AppConfig.IsLogAbInfo = true;
        loader.Release();
        Assert.True(_res.LoggedError("[Vantor.VBytesLoader]RefCount< 0, VBytesLoader : a.txt, NowRefCount: -2"));
        Assert.Equal(0, loader.RefCount);
    }
}

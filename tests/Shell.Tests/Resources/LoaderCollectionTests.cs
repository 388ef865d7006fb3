/*
 * Tests when unused loaders are really disposed: by the timed pass as frames go by, by explicit
 * passes, and by the calls that clear more at once. Releasing only marks a loader as unused, and
 * the counts in ABManager drop when a pass has run. An async byte loader holds a VWWWLoader, and
 * this chain of two is what tells a single pass from a full drain.
 */
using Halyard.Host.Platform;
using Vantor;

namespace Halyard.Shell.Tests.Resources;

public sealed class LoaderCollectionTests : IDisposable
{
    private ResourceScope _res = new();

    public void Dispose() => _res.Dispose();

    [Theory]
    [InlineData(PlatformKind.Editor, false, 1f)]
    [InlineData(PlatformKind.Desktop, true, 5f)]
    [InlineData(PlatformKind.Desktop, false, 10f)]
    public void The_first_frame_runs_a_pass_and_the_next_waits_for_the_interval(PlatformKind kind, bool debug, float interval)
    {
        // The interval depends on platform and build kind, so the default scope is swapped for one
        // of this row. The old one goes first because both set process-wide state.
        _res.Dispose();
        _res = new ResourceScope(kind, debug);
        _res.WriteApp("a.txt", "A");
        _res.WriteApp("b.txt", "B");
        Assert.Equal(interval, ABManager.GcIntervalTime);

        VBytesLoader.Load("a.txt", LoaderMode.Sync)!.Release();
        _res.Step();
        Assert.Equal(0, ABManager.GetCount<VBytesLoader>());

        VBytesLoader.Load("b.txt", LoaderMode.Sync)!.Release();
        // For an interval of 5 the loader is still cached after 4.9 seconds and gone after 5.1.
        _res.Scope.Host.StepSeconds(interval - 0.1f);
        Assert.Equal(1, ABManager.GetCount<VBytesLoader>());
        _res.Scope.Host.StepSeconds(0.2f);
        Assert.Equal(0, ABManager.GetCount<VBytesLoader>());
    }

    [Fact]
    public void Loaders_released_by_a_disposal_wait_for_the_next_pass()
    {
        _res.WriteApp("a.txt", "A");
        var bytes = VBytesLoader.Load("a.txt", LoaderMode.Async)!;
        _res.StepUntil(() => bytes.IsCompleted);
        Assert.Equal(1, ABManager.GetCount<VWWWLoader>());

        bytes.Release();
        ABManager.DoGarbageCollect();
        Assert.Equal(0, ABManager.GetCount<VBytesLoader>());
        // The byte loader gives up its VWWWLoader only while being disposed, too late for the pass
        // already running.
        Assert.Equal(1, ABManager.GetCount<VWWWLoader>());
        ABManager.DoGarbageCollect();
        Assert.Equal(0, ABManager.GetLoaderCount());
    }

    [Fact]
    public void Collecting_drains_every_unused_loader_at_once()
    {
        _res.WriteApp("a.txt", "A");
        var bytes = VBytesLoader.Load("a.txt", LoaderMode.Async)!;
        _res.StepUntil(() => bytes.IsCompleted);
        bytes.Release();
        VResourceModule.Collect();
        Assert.Equal(0, ABManager.GetLoaderCount());
    }

    [Fact]
    public void Collecting_everything_disposes_held_loaders_too_and_empties_the_cache()
    {
        _res.WriteApp("a.txt", "A");
        _res.WriteApp("b.txt", "B");
        var held = VBytesLoader.Load("a.txt", LoaderMode.Sync)!;
        // This unused loader is what lets the full collection run; with held loaders alone it does
        // nothing.
        VBytesLoader.Load("b.txt", LoaderMode.Sync)!.Release();
        Assert.Equal(1, ABManager.GetRefCount<VBytesLoader>("a.txt"));
        Assert.Equal(0, ABManager.GetRefCount<VBytesLoader>("unknown.txt"));

        ABManager.DoGarbageCollectAll();

        Assert.Equal(0, ABManager.GetLoaderCount());
        Assert.Contains("TryDisposeLoader:a.txt", _res.Scope.Infos);
        Assert.Same(held.Bytes, held.ResultObject);
    }

    [Fact]
    public void Collecting_everything_does_nothing_while_no_loader_is_unused()
    {
        _res.WriteApp("a.txt", "A");
        VBytesLoader.Load("a.txt", LoaderMode.Sync);
        ABManager.DoGarbageCollectAll();
        Assert.Equal(1, ABManager.GetLoaderCount());
    }
}

extern alias client;

using BenchmarkDotNet.Attributes;
using Halyard.Host.Platform;
using Halyard.Host.Time;
using Halyard.Inspector;
using Vantor;
using InspectorLoading = client::Halyard.Client.InspectorLoading;

namespace Halyard.Bench;

/// <summary>
/// One headless frame of the client on the sample package without the inspector (the baseline: its assembly is
/// never loaded in that process), with the inspector loaded the way the client loads it and closed, and open on
/// its first tab. Closed, the ratio should be 1: the overlay then only looks at one key.
/// </summary>
[MemoryDiagnoser]
public class InspectorBench
{
    private const float FrameSeconds = 1f / 60f;
    private ManualHost _host = null!;
    private string _package = null!;

    [GlobalSetup(Target = nameof(WithoutInspector))]
    public void SetUpWithout()
    {
        StartClient();
        // Each case runs in a process of its own, so the baseline really is a client that never loaded it.
        if (!BenchDryRun.Active && AppDomain.CurrentDomain.GetAssemblies().Any(a => a.GetName().Name == "Halyard.Inspector"))
            throw new InvalidOperationException("the baseline process has the inspector loaded");
    }

    [GlobalSetup(Target = nameof(InspectorClosed))]
    public void SetUpClosed()
    {
        StartClient();
        if (!InspectorLoading.Attach(_host.Runtime)) throw new InvalidOperationException("the inspector did not load");
        Settle();
    }

    [GlobalSetup(Target = nameof(InspectorOpen))]
    public void SetUpOpen()
    {
        StartClient();
        InspectorOverlay.Attach(_host.Runtime).Toggle();
        Settle();
    }

    [GlobalCleanup]
    public void TearDown()
    {
        _host.Dispose();
        Directory.Delete(_package, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void WithoutInspector() => _host.Step(FrameSeconds);

    [Benchmark]
    public void InspectorClosed() => _host.Step(FrameSeconds);

    [Benchmark]
    public void InspectorOpen() => _host.Step(FrameSeconds);

    private void StartClient()
    {
        _package = Directory.CreateTempSubdirectory("halyard-inspector-bench-").FullName;
        SamplePackage.Build(_package);
        _host = FrameBench.NewHost(new HostPlatform { IsDebugBuild = true, StreamingAssetsPath = _package, PersistentDataPath = Path.Combine(_package, "data") });
        Game.Create(_host.Runtime);
        Settle();
    }

    // Past start-up and the read-out's first samples.
    private void Settle() => _host.StepFrames(120, FrameSeconds);
}

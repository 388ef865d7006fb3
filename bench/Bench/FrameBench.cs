extern alias client;

using BenchmarkDotNet.Attributes;
using Halyard.Host;
using Halyard.Host.Logging;
using Halyard.Host.Platform;
using Halyard.Host.Rendering;
using Halyard.Host.Time;
using Vantor;

namespace Halyard.Bench;

/// <summary>
/// One headless frame of the client as it runs on the sample package (its game component with the sample scripts, the application engine and, as in a debug
/// build, the frame-rate read-out refreshing its text), and of the application engine alone, against one frame of
/// a bare host. All run after start-up has settled, so the gaps are the steady per-frame costs.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    private const float FrameSeconds = 1f / 60f;
    private ManualHost _host = null!;
    private string? _package;

    [GlobalSetup(Target = nameof(BareHostFrame))]
    public void SetUpBareHost() => _host = new ManualHost();

    [GlobalSetup(Target = nameof(EngineFrame))]
    public void SetUpEngine()
    {
        _host = NewHost(new HostPlatform());
        AppEngine.New(new SceneObject("Game"), null, new List<IModuleInitable>());
        Settle();
    }

    [GlobalSetup(Target = nameof(ClientFrame))]
    public void SetUpClient()
    {
        _package = Directory.CreateTempSubdirectory("halyard-frame-bench-").FullName;
        SamplePackage.Build(_package);
        _host = NewHost(new HostPlatform { IsDebugBuild = true, StreamingAssetsPath = _package, PersistentDataPath = Path.Combine(_package, "data") });
        Game.Create(_host.Runtime);
        Settle();
    }

    [GlobalCleanup]
    public void TearDown()
    {
        _host.Dispose();
        if (_package is not null) Directory.Delete(_package, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void BareHostFrame() => _host.Step(FrameSeconds);

    [Benchmark]
    public void EngineFrame() => _host.Step(FrameSeconds);

    [Benchmark]
    public void ClientFrame() => _host.Step(FrameSeconds);

    internal static ManualHost NewHost(HostPlatform platform)
    {
        HostLog.SetSinks();
        ProcessState.ResetAll();
        return new ManualHost(new HeadlessRenderBackend(576, 1024), platform);
    }

    // Past start-up and the read-out's first samples.
    private void Settle() => _host.StepFrames(120, FrameSeconds);
}

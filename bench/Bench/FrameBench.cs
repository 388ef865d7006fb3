using BenchmarkDotNet.Attributes;
using Halyard.Host;
using Halyard.Host.Logging;
using Halyard.Host.Time;
using Vantor;

namespace Halyard.Bench;

/// <summary>
/// One headless frame with the application engine and its frame-rate read-out, against one frame of a bare
/// host. Both run after start-up has settled, so the gap is the steady per-frame cost of the engine.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    private const float FrameSeconds = 1f / 60f;
    private ManualHost _host = null!;

    [GlobalSetup(Target = nameof(BareHostFrame))]
    public void SetUpBareHost() => _host = new ManualHost();

    [GlobalSetup(Target = nameof(EngineFrame))]
    public void SetUpEngine()
    {
        HostLog.SetSinks();
        _host = new ManualHost();
        AppEngine.New(new SceneObject("Game"), null, new List<IModuleInitable>());
        // Past start-up and the read-out's first samples.
        _host.StepFrames(120, FrameSeconds);
    }

    [GlobalCleanup]
    public void TearDown() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void BareHostFrame() => _host.Step(FrameSeconds);

    [Benchmark]
    public void EngineFrame() => _host.Step(FrameSeconds);
}

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Halyard.Host.Logging;
using Halyard.Host.Rendering;
using Halyard.Host.Time;
using Halyard.Host.UI;

namespace Halyard.Bench;

/// <summary>
/// Layout and draw-list building of a 2,000 element screen (see <see cref="UIBenchScreen"/>), headless: a frame
/// where the screen size changes so every element is laid out and built again (the baseline), a frame where
/// nothing changed (cached layout and geometry), and a frame where one element moved.
/// </summary>
[MemoryDiagnoser]
public class UIFrameBench
{
    private readonly HeadlessRenderBackend _screen = new(1080, 1920);
    private ManualHost _host = null!;
    private Image _moving = null!;
    private int _frame;

    [GlobalSetup]
    public void SetUp()
    {
        HostLog.SetSinks();
        _host = new ManualHost(_screen);
        _moving = UIBenchScreen.Build(_host.Runtime);
        _host.StepFrames(3);
        var frame = _screen.LastFrame;
        Console.WriteLine($"// {frame.Count} items drawn in {frame.Batches.Count} draw calls; " +
                          $"{UIBenchScreen.DistinctTexturesAndMaterials(frame)} distinct textures and materials");
    }

    [GlobalCleanup]
    public void TearDown() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void ResizedFrame()
    {
        // Two sizes in turn, so every frame lays out and rebuilds everything.
        _screen.ScreenWidth = ++_frame % 2 == 0 ? 1080 : 1000;
        _host.Step();
    }

    [Benchmark]
    public void UnchangedFrame() => _host.Step();

    [Benchmark]
    public void OneElementMovedFrame()
    {
        _moving.RectTransform.AnchoredPosition = new Vector2(++_frame % 2, 0);
        _host.Step();
    }
}

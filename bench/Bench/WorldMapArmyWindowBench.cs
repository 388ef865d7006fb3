using BenchmarkDotNet.Attributes;
using Halyard.Host.Raylib;

namespace Halyard.Bench;

/// <summary>
/// The frames of <see cref="WorldMapArmyBench"/> drawn in the window (Mesa under Xvfb): the map with 50 marches and
/// the fog against the bare map, panned and zoomed by the scripted mouse, each frame built and painted. Every figure
/// is per frame.
/// </summary>
[RunsInWindow]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class WorldMapArmyWindowBench
{
    private const int Frames = 600;
    private static WindowThread? _thread;
    private static RaylibWindow? _window;
    private WorldMapArmies? _map;
    private RaylibRenderBackend? _backend;

    [GlobalSetup(Target = nameof(PanAndZoom_NoMarchesNoFog))]
    public void SetUpBare() => Open(marches: 0, fog: false);

    [GlobalSetup(Target = nameof(PanAndZoom_50MarchesAndFog))]
    public void SetUpArmies() => Open(marches: 50, fog: true);

    [GlobalCleanup]
    public void TearDown() => _thread!.Invoke(() =>
    {
        _map!.Dispose();
        _backend!.Dispose();
    });

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void PanAndZoom_NoMarchesNoFog() => _thread!.Invoke(_map!.PanAndZoom);

    [Benchmark(OperationsPerInvoke = Frames)]
    public void PanAndZoom_50MarchesAndFog() => _thread!.Invoke(_map!.PanAndZoom);

    private void Open(int marches, bool fog)
    {
        RunsInWindowAttribute.RequireDisplay();
        // One window a process (raylib allows no other), its GL context on one thread.
        _thread ??= new WindowThread();
        _thread.Invoke(() =>
        {
            _window ??= RaylibWindow.Open();
            _backend = new RaylibRenderBackend(_window);
            _map = new WorldMapArmies(marches, fog, _backend);
        });
    }
}

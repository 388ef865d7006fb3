using BenchmarkDotNet.Attributes;

namespace Halyard.Bench;

/// <summary>
/// The sample world map (its window and scripts, headless with the draw list built every frame) with 50 march
/// lines under way and the fog image, against the same map without either, both panned and zoomed by the scripted
/// mouse of <see cref="WorldMapBench"/> for 600 frames, and held still for 600. Every figure is per frame.
/// </summary>
[MemoryDiagnoser]
public class WorldMapArmyBench
{
    private const int Frames = 600;
    private const int Marches = 50;
    private WorldMapArmies _map = null!;

    [GlobalSetup(Targets = [nameof(PanAndZoom_NoMarchesNoFog), nameof(Still_NoMarchesNoFog)])]
    public void SetUpBare() => _map = new WorldMapArmies(marches: 0, fog: false);

    [GlobalSetup(Targets = [nameof(PanAndZoom_50MarchesAndFog), nameof(Still_50MarchesAndFog)])]
    public void SetUpArmies() => _map = new WorldMapArmies(Marches, fog: true);

    [GlobalCleanup]
    public void TearDown() => _map.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void PanAndZoom_NoMarchesNoFog() => _map.PanAndZoom();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void PanAndZoom_50MarchesAndFog() => _map.PanAndZoom();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Still_NoMarchesNoFog() => _map.Package.Host.StepFrames(Frames);

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Still_50MarchesAndFog() => _map.Package.Host.StepFrames(Frames);
}

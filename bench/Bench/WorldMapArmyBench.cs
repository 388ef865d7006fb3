using System.Numerics;
using BenchmarkDotNet.Attributes;
using Halyard.Host;
using Halyard.Host.Input;
using Halyard.Host.UI.Events;
using Vantor.UI;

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
    private readonly ScriptedInput _input = new();
    private WindowBenchPackage _package = null!;
    private List<Action<ScriptedInput>> _script = null!;

    [GlobalSetup(Targets = [nameof(PanAndZoom_NoMarchesNoFog), nameof(Still_NoMarchesNoFog)])]
    public void SetUpBare() => Open(marches: 0, fog: false);

    [GlobalSetup(Targets = [nameof(PanAndZoom_50MarchesAndFog), nameof(Still_50MarchesAndFog)])]
    public void SetUpArmies() => Open(Marches, fog: true);

    [GlobalCleanup]
    public void TearDown() => _package.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void PanAndZoom_NoMarchesNoFog() => Run(_script);

    [Benchmark(OperationsPerInvoke = Frames)]
    public void PanAndZoom_50MarchesAndFog() => Run(_script);

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Still_NoMarchesNoFog() => _package.Host.StepFrames(Frames);

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Still_50MarchesAndFog() => _package.Host.StepFrames(Frames);

    private void Open(int marches, bool fog)
    {
        _package = new WindowBenchPackage();
        _package.Host.Runtime.Input.Backend = _input;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var options = LuaModule.Instance!.ENV.NewTable();
        options["fog"] = fog;
        options["rebels"] = 0;
        NormalUIManager.Instance.OpenWindow("WorldMap", options, null);
        var window = ((LuaUIController)UIModule.Instance.GetWindow("WorldMap")!.UIWindow!).LuaTable!;
        var send = window.GetFunction("SendMarch")!;
        // Marches out to a ring of tiles six cells round home, long enough to last the whole run.
        for (var i = 0; i < marches; i++)
        {
            var angle = i * MathF.Tau / marches;
            send.Call(window, 265 + (int)MathF.Round(6 * MathF.Sin(angle)), 245 + (int)MathF.Round(6 * MathF.Cos(angle)), 1e6);
        }
        _script = WorldMapBench.PanAndZoomFrames();
        // Once round first: the pools have grown to what the way needs and the code is compiled.
        Run(_script);
    }

    private void Run(List<Action<ScriptedInput>> frames)
    {
        foreach (var frame in frames) _input.Then(frame);
        _package.Host.StepFrames(frames.Count);
    }
}

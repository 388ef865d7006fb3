using System.Numerics;
using BenchmarkDotNet.Attributes;
using Halyard.Host;
using Halyard.Host.Input;
using Halyard.Host.UI.Events;
using Vantor.UI;

namespace Halyard.Bench;

/// <summary>
/// The sample world map (its window, its Lua scripts, the grid view, the gestures, headless with the draw list
/// built every frame) panned and zoomed by a scripted mouse for 600 frames, on a map of 100 x 100 cells (the
/// baseline) and of 1,200 x 1,200: the frame cost must not grow with the map. Beside them, on the large map, a
/// frame of a continuous pan and a frame where nothing changes. Every figure is per frame.
/// </summary>
[MemoryDiagnoser]
public class WorldMapBench
{
    private const int Frames = 600;
    private static readonly Vector2 Middle = new(288, 512);
    private readonly ScriptedInput _input = new();
    private WindowBenchPackage _package = null!;
    private List<Action<ScriptedInput>> _script = null!;
    private LoopGridView_WorldMap _grid = null!;

    [GlobalSetup(Target = nameof(PanAndZoom_10000Cells))]
    public void SetUpSmallMap() => Open(100, PanAndZoomFrames());

    [GlobalSetup(Targets = [nameof(PanAndZoom_1440000Cells), nameof(Unchanged_1440000Cells)])]
    public void SetUpLargeMap() => Open(null, PanAndZoomFrames());

    /// <summary>The mouse is held down and goes round a circle; one loop is well past the drag threshold, so the drag is on.</summary>
    [GlobalSetup(Target = nameof(Pan_1440000Cells))]
    public void SetUpLargeMapPan()
    {
        Open(null, CircleFrames());
        _input.MousePosition = CirclePoint(0);
        _input.PressMouse();
        Run(_script);
    }

    [GlobalCleanup]
    public void TearDown()
    {
        Console.WriteLine($"// {_grid.ItemTotalCount} cells: {_grid.ShownItemCount} tiles shown, " +
                          $"{_grid.ItemPools.Sum(p => p.CreatedCount)} tile objects made in all ({string.Join(", ", _grid.ItemPools.Select(p => $"{p.PrefabName} {p.CreatedCount}"))})");
        _package.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void PanAndZoom_10000Cells() => Run(_script);

    [Benchmark(OperationsPerInvoke = Frames)]
    public void PanAndZoom_1440000Cells() => Run(_script);

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Pan_1440000Cells() => Run(_script);

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Unchanged_1440000Cells() => _package.Host.StepFrames(Frames);

    private void Open(int? side, List<Action<ScriptedInput>> script)
    {
        _package = new WindowBenchPackage();
        _package.Host.Runtime.Input.Backend = _input;
        // The window scripts use the globals ("import", "log") the main script registers in the game.
        LuaModule.Instance!.RegisterGlobals();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        NormalUIManager.Instance.OpenWindow("WorldMap", side, null);
        _grid = (LoopGridView_WorldMap)((LuaUIController)UIModule.Instance.GetWindow("WorldMap")!.UIWindow!).LuaTable!["grid"]!;
        _script = script;
        // Once round first: the pools have grown to what the way needs and the code is compiled.
        Run(_script);
    }

    private void Run(List<Action<ScriptedInput>> frames)
    {
        foreach (var frame in frames) _input.Then(frame);
        _package.Host.StepFrames(frames.Count);
    }

    /// <summary>
    /// 600 frames that end where they began: a drag down-right and back (held still before each release, so
    /// nothing coasts), six wheel notches out about the middle, the same drags zoomed out, six notches back in.
    /// </summary>
    internal static List<Action<ScriptedInput>> PanAndZoomFrames()
    {
        var frames = new List<Action<ScriptedInput>>();
        void Drag(Vector2 from, Vector2 step)
        {
            frames.Add(i => { i.MousePosition = from; i.PressMouse(); });
            for (var k = 1; k <= 100; k++)
            {
                var at = from + step * k;
                frames.Add(i => i.MousePosition = at);
            }
            for (var k = 0; k < 20; k++) frames.Add(static _ => { });
            frames.Add(static i => i.ReleaseMouse());
            frames.Add(static _ => { });
        }
        void Wheel(float notch)
        {
            for (var k = 0; k < 6; k++) frames.Add(i => { i.MousePosition = Middle; i.Scroll(new Vector2(0, notch)); });
            for (var k = 0; k < 24; k++) frames.Add(static _ => { });
        }
        var start = new Vector2(100, 250);
        var step = new Vector2(4, 6);
        Drag(start, step);
        Drag(start + step * 100, -step);
        Wheel(-1);
        Drag(start, step);
        Drag(start + step * 100, -step);
        Wheel(1);
        while (frames.Count < Frames) frames.Add(static _ => { });
        return frames;
    }

    private static Vector2 CirclePoint(int frame) =>
        Middle + 200 * new Vector2(MathF.Cos(frame * MathF.Tau / Frames), MathF.Sin(frame * MathF.Tau / Frames));

    /// <summary>One loop round a circle of 200 pixels about the middle, the mouse held down all the way.</summary>
    private static List<Action<ScriptedInput>> CircleFrames() =>
        Enumerable.Range(1, Frames).Select(f =>
        {
            var at = CirclePoint(f);
            return (Action<ScriptedInput>)(i => i.MousePosition = at);
        }).ToList();
}

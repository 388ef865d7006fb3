using System.Numerics;
using Halyard.Host.Input;
using Halyard.Host.Rendering;
using Halyard.Host.UI.Events;
using Halyard.Host;
using Vantor.UI;

namespace Halyard.Bench;

/// <summary>
/// The sample world map open on its own package, with some marches under way (out to a ring of tiles six cells
/// round home, long enough to last any run) and the fog or not, driven by the scripted mouse of
/// <see cref="WorldMapBench"/>; headless, or drawn by the renderer given.
/// </summary>
internal sealed class WorldMapArmies : IDisposable
{
    private readonly ScriptedInput _input = new();
    private readonly List<Action<ScriptedInput>> _script = WorldMapBench.PanAndZoomFrames();

    public WorldMapArmies(int marches, bool fog, IRenderBackend? renderer = null)
    {
        Package = new WindowBenchPackage(renderer);
        Package.Host.Runtime.Input.Backend = _input;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var options = LuaModule.Instance!.ENV.NewTable();
        options["fog"] = fog;
        options["rebels"] = 0;
        NormalUIManager.Instance.OpenWindow("WorldMap", options, null);
        var window = ((LuaUIController)UIModule.Instance.GetWindow("WorldMap")!.UIWindow!).LuaTable!;
        var send = window.GetFunction("SendMarch")!;
        for (var i = 0; i < marches; i++)
        {
            var angle = i * MathF.Tau / marches;
            send.Call(window, 265 + (int)MathF.Round(6 * MathF.Sin(angle)), 245 + (int)MathF.Round(6 * MathF.Cos(angle)), 1e6);
        }
        // Once round first: the pools have grown to what the way needs and the code is compiled.
        PanAndZoom();
    }

    public WindowBenchPackage Package { get; }
    public int ScriptFrames => _script.Count;

    /// <summary>The drags there and back and the wheel notches, a frame each.</summary>
    public void PanAndZoom()
    {
        foreach (var frame in _script) _input.Then(frame);
        Package.Host.StepFrames(_script.Count);
    }

    public void Dispose() => Package.Dispose();
}

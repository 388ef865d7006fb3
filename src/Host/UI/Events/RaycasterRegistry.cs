using System.Runtime.CompilerServices;
using Halyard.Host.Rendering;

namespace Halyard.Host.UI.Events;

/// <summary>
/// The enabled raycasters and event systems of each runtime. Raycasters are handed out topmost canvas first:
/// overlay canvases above camera canvases, later cameras above earlier ones, then higher sorting orders, then
/// later-enabled canvases, the reverse of the order canvases are drawn in.
/// </summary>
internal sealed class RaycasterRegistry
{
    private static readonly ConditionalWeakTable<HostRuntime, RaycasterRegistry> All = new();
    private static readonly IComparer<(GraphicRaycaster, (int, int, int, long) Key)> TopmostFirst =
        Comparer<(GraphicRaycaster, (int, int, int, long) Key)>.Create(static (a, b) => b.Key.CompareTo(a.Key));
    private readonly List<(GraphicRaycaster Raycaster, (int, int, int, long) Key)> _keyed = new();
    private readonly List<GraphicRaycaster> _ordered = new();

    public static RaycasterRegistry For(HostRuntime runtime) => All.GetValue(runtime, static _ => new RaycasterRegistry());

    public List<GraphicRaycaster> Raycasters { get; } = new();
    public List<EventSystem> EventSystems { get; } = new();

    /// <summary>The raycasters of enabled canvases, topmost first; the list is reused by the next call.</summary>
    public IReadOnlyList<GraphicRaycaster> InRaycastOrder(HostRuntime runtime)
    {
        _keyed.Clear();
        _ordered.Clear();
        var cameras = CanvasRegistry.For(runtime).CamerasInDrawOrder();
        foreach (var raycaster in Raycasters)
            if (raycaster.Canvas is { IsActiveAndEnabled: true } canvas) _keyed.Add((raycaster, KeyOf(canvas, cameras)));
        _keyed.Sort(TopmostFirst);
        foreach (var (raycaster, _) in _keyed) _ordered.Add(raycaster);
        _keyed.Clear();
        return _ordered;
    }

    private static (int, int, int, long) KeyOf(Canvas canvas, IReadOnlyList<Camera> cameras)
    {
        var camera = GraphicRaycaster.EventCameraOf(canvas);
        var overlay = camera is null ? 1 : 0;
        var cameraOrder = camera is null ? 0 : IndexOf(cameras, camera);
        return (overlay, cameraOrder, canvas.SortingOrder, canvas.EnableSequence);
    }

    private static int IndexOf(IReadOnlyList<Camera> cameras, Camera camera)
    {
        for (var i = 0; i < cameras.Count; i++)
            if (cameras[i] == camera) return i;
        return -1;
    }
}

using System.Runtime.CompilerServices;
using Halyard.Host.Rendering;

namespace Halyard.Host.UI;

/// <summary>The enabled canvases and cameras of each runtime and its before-render hooks, so the frame does not search the scene.</summary>
internal sealed class CanvasRegistry
{
    private static readonly ConditionalWeakTable<HostRuntime, CanvasRegistry> All = new();
    private static readonly IComparer<Camera> DrawOrder = Comparer<Camera>.Create(static (a, b) =>
    {
        var c = (a.TargetTexture is null).CompareTo(b.TargetTexture is null);
        if (c != 0) return c;
        c = a.Depth.CompareTo(b.Depth);
        return c != 0 ? c : a.EnableSequence.CompareTo(b.EnableSequence);
    });
    private readonly List<Camera> _drawOrder = new();

    private static long _sequence;

    /// <summary>Canvases and world renderers of equal sorting order draw in the order they were enabled.</summary>
    public static long NextSequence() => Interlocked.Increment(ref _sequence);

    public static CanvasRegistry For(HostRuntime runtime) => All.GetValue(runtime, static _ => new CanvasRegistry());

    public List<Canvas> Canvases { get; } = new();
    /// <summary>The label of the shown root canvases and the structure and canvas count it was made for.</summary>
    public (string? Label, long Structure, int Canvases) ShownLabel { get; set; } = (null, -1, -1);
    public List<Camera> Cameras { get; } = new();
    public List<WorldRenderer> Renderers { get; } = new();
    public event Action? WillRenderCanvases;
    /// <summary>True while layout groups and fitters are being applied.</summary>
    public bool IsRebuildingLayout { get; set; }

    public void RaiseWillRender()
    {
        if (WillRenderCanvases is null) return;
        foreach (var hook in WillRenderCanvases.GetInvocationList())
        {
            try { ((Action)hook)(); }
            catch (Exception e) { Logging.HostLog.Exception(e, "Before-canvas-render hook"); }
        }
    }

    /// <summary>Cameras with a target texture first, so the screen can show what they drew; then by depth, then by enabling order.</summary>
    public IReadOnlyList<Camera> CamerasInDrawOrder()
    {
        _drawOrder.Clear();
        foreach (var camera in Cameras)
            if (camera.IsActiveAndEnabled) _drawOrder.Add(camera);
        _drawOrder.Sort(DrawOrder);
        return _drawOrder;
    }
}

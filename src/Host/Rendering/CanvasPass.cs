using System.Numerics;
using Halyard.Host.Logging;
using Halyard.Host.UI;

namespace Halyard.Host.Rendering;

/// <summary>
/// Fills a frame's draw list from the UI: enabled root canvases from the lowest sorting order up (camera
/// canvases before overlays), and inside each canvas its active objects depth first in sibling order, so
/// later siblings draw on top. Shared by every backend so that headless and window frames match.
/// </summary>
public sealed class CanvasPass
{
    private readonly List<Canvas> _order = new();
    private readonly CanvasDrawContext _context = new();

    public void Build(HostRuntime runtime, DrawList list, int screenWidth, int screenHeight)
    {
        list.Begin(screenWidth, screenHeight);
        CollectRootCanvases(runtime);
        // Screen pixels are y down with the origin at the top-left; canvases are y up from the bottom-left.
        var worldToScreen = new Matrix4x4(1, 0, 0, 0, 0, -1, 0, 0, 0, 0, 1, 0, 0, screenHeight, 0, 1);
        foreach (var canvas in _order)
        {
            canvas.SpanScreen(screenWidth, screenHeight);
            Visit(canvas.Transform, list, worldToScreen, isRoot: true);
        }
        _order.Clear();
    }

    private void CollectRootCanvases(HostRuntime runtime)
    {
        var enabled = CanvasRegistry.For(runtime);
        for (var i = 0; i < enabled.Count; i++)
        {
            var canvas = enabled[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            // Insertion keeps equal keys in enabling order, which a plain List.Sort would not.
            var at = _order.Count;
            while (at > 0 && DrawsAfter(_order[at - 1], canvas)) at--;
            _order.Insert(at, canvas);
        }
    }

    private static bool DrawsAfter(Canvas a, Canvas b)
    {
        var layerA = a.RenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
        var layerB = b.RenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
        if (layerA != layerB) return layerA > layerB;
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder > b.SortingOrder;
        return a.EnableSequence > b.EnableSequence;
    }

    private void Visit(Transform transform, DrawList list, in Matrix4x4 worldToScreen, bool isRoot)
    {
        var obj = transform.SceneObject;
        if (!obj.ActiveSelf) return;
        var components = obj.Components;
        if (!isRoot)
        {
            for (var i = 1; i < components.Count; i++)
                if (components[i] is Canvas { Enabled: false }) return;
        }
        for (var i = 1; i < components.Count; i++)
        {
            if (components[i] is not Graphic { IsActiveAndEnabled: true } graphic) continue;
            _context.Begin(list, graphic, transform.LocalToWorld * worldToScreen);
            try { graphic.Draw(_context); }
            catch (Exception e) { HostLog.Exception(e, $"{graphic.GetType().Name}.Draw on '{obj.Name}'"); }
        }
        var children = transform.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i], list, worldToScreen, isRoot: false);
    }
}

namespace Halyard.Host.UI;

/// <summary>What runs before canvases are drawn: the before-render hooks, placing root canvases on their screens, and the layout pass.</summary>
internal static class CanvasUpdate
{
    public static void Run(HostRuntime runtime)
    {
        var registry = CanvasRegistry.For(runtime);
        registry.RaiseWillRender();
        var canvases = registry.Canvases;
        for (var i = 0; i < canvases.Count; i++)
            if (canvases[i].IsActiveAndEnabled && canvases[i].IsRootCanvas) canvases[i].Place();
        Layout.LayoutRebuilder.RebuildPending(runtime);
    }
}

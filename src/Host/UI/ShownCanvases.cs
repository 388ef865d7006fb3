namespace Halyard.Host.UI;

/// <summary>What the screen shows, named by its root canvases: the frame loop's read-out gives its costs by it.</summary>
public static class ShownCanvases
{
    /// <summary>
    /// The names of the enabled root canvases' objects from the lowest sorting order up, joined by " + "; none
    /// when no canvas is shown. Worked out again only when canvases or the scene's structure changed.
    /// </summary>
    public static string? Label(HostRuntime runtime)
    {
        var registry = CanvasRegistry.For(runtime);
        var structure = runtime.Scene.StructureVersion;
        var canvases = registry.Canvases;
        var (label, madeFor, count) = registry.ShownLabel;
        if (madeFor == structure && count == canvases.Count) return label;
        var shown = canvases.Where(c => c.IsActiveAndEnabled && c.IsRootCanvas).OrderBy(c => c.SortingOrder).ThenBy(c => c.EnableSequence).Select(c => c.SceneObject.Name).ToArray();
        label = shown.Length == 0 ? null : string.Join(" + ", shown);
        registry.ShownLabel = (label, structure, canvases.Count);
        return label;
    }
}

using System.Runtime.CompilerServices;

namespace Halyard.Host.UI.Layout;

/// <summary>
/// Runs the layout pass of every enabled layout group and content size fitter before canvases are drawn. Each
/// frame every topmost controller lays out its subtree; rectangles only change (and only dirty what they feed)
/// when a computed placement differs, so a settled layout costs a walk and no geometry.
/// </summary>
public static class LayoutRebuilder
{
    private sealed class Controllers
    {
        public readonly List<Behaviour> All = new();
        public readonly List<Transform> Roots = new();
    }

    private static readonly ConditionalWeakTable<HostRuntime, Controllers> PerRuntime = new();

    internal static void Register(Behaviour controller) => For(controller.Runtime).All.Add(controller);
    internal static void Unregister(Behaviour controller) => For(controller.Runtime).All.Remove(controller);

    /// <summary>True while a layout pass runs.</summary>
    public static bool IsRebuildingLayout => HostRuntime.HasCurrent && CanvasRegistry.For(HostRuntime.Current).IsRebuildingLayout;

    /// <summary>Lays out the subtree of <paramref name="rect"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect) => Rebuild(rect.Runtime, rect);

    internal static void RebuildPending(HostRuntime runtime)
    {
        var controllers = For(runtime);
        if (controllers.All.Count == 0) return;
        var roots = controllers.Roots;
        roots.Clear();
        foreach (var controller in controllers.All)
            if (controller.IsActiveAndEnabled && !HasControllerAbove(controller.Transform) && !roots.Contains(controller.Transform)) roots.Add(controller.Transform);
        foreach (var root in roots) Rebuild(runtime, root);
    }

    private static bool HasControllerAbove(Transform transform)
    {
        for (var t = transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true }) return true;
        return false;
    }

    private static void Rebuild(HostRuntime runtime, Transform root)
    {
        var registry = CanvasRegistry.For(runtime);
        var wasRebuilding = registry.IsRebuildingLayout;
        registry.IsRebuildingLayout = true;
        try
        {
            Calculate(root, horizontal: true);
            Apply(root, horizontal: true);
            Calculate(root, horizontal: false);
            Apply(root, horizontal: false);
        }
        finally
        {
            registry.IsRebuildingLayout = wasRebuilding;
        }
    }

    /// <summary>Children first: a group's sizes come from its children's.</summary>
    private static void Calculate(Transform transform, bool horizontal)
    {
        if (!transform.SceneObject.ActiveInHierarchy) return;
        foreach (var child in transform.Children) Calculate(child, horizontal);
        if (transform.SceneObject.GetComponent<LayoutGroup>() is not { IsActiveAndEnabled: true } group) return;
        if (horizontal) group.CalculateLayoutInputHorizontal();
        else group.CalculateLayoutInputVertical();
    }

    /// <summary>Parents first: a fitter sizes its own rectangle, then a group places its children in it.</summary>
    private static void Apply(Transform transform, bool horizontal)
    {
        if (!transform.SceneObject.ActiveInHierarchy) return;
        if (transform.SceneObject.GetComponent<ContentSizeFitter>() is { IsActiveAndEnabled: true } fitter)
        {
            if (horizontal) fitter.SetLayoutHorizontal();
            else fitter.SetLayoutVertical();
        }
        if (transform.SceneObject.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } group)
        {
            if (horizontal) group.SetLayoutHorizontal();
            else group.SetLayoutVertical();
        }
        foreach (var child in transform.Children) Apply(child, horizontal);
    }

    private static Controllers For(HostRuntime runtime) => PerRuntime.GetValue(runtime, static _ => new Controllers());
}

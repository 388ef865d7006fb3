using System.Runtime.InteropServices;
using Halyard.Host.UI;

namespace Halyard.Host.Rendering;

/// <summary>
/// What one canvas draws, flattened from its hierarchy in drawing order: its graphics, and around what an
/// object fades, clips or masks, the steps into and out of that object. Walking thousands of objects and their
/// components costs more than drawing from a list, so the plan is kept while the scene's structure stays as it
/// was (behaviours enabled, objects activated, parents and sibling order: <see cref="SceneGraph.StructureVersion"/>)
/// and the nested canvases it met keep their override sorting. Everything else (positions, colours, alphas,
/// clip rectangles, meshes) is read again each frame by the steps.
/// </summary>
internal sealed class CanvasPlan
{
    public enum StepKind { Draw, Enter, Leave }

    /// <summary>Draw: one graphic. Enter: an object whose group, clipper or mask changes the state of what it holds. Leave: its end.</summary>
    public readonly record struct Step(StepKind Kind, Graphic? Graphic, SceneObject? Holder, CanvasGroup? Group, RectMask2D? Clipper, Mask? Mask);

    private readonly List<Step> _steps = new();
    private readonly List<(Canvas Canvas, bool OverrideSorting)> _nested = new();
    private long _builtFor = -1;

    public ReadOnlySpan<Step> Steps => CollectionsMarshal.AsSpan(_steps);
    /// <summary>The pass's frame count when the plan was last drawn from.</summary>
    public long DrawnInFrame { get; set; }

    /// <summary>The plan of <paramref name="canvas"/>, walked again if the structure changed since it was made.</summary>
    public void Refresh(Canvas canvas, long structureVersion)
    {
        if (structureVersion == _builtFor && NestedUnchanged()) return;
        _steps.Clear();
        _nested.Clear();
        Walk(canvas, canvas.Transform, 0);
        _builtFor = structureVersion;
    }

    private bool NestedUnchanged()
    {
        foreach (var (canvas, overrideSorting) in _nested)
            if (canvas.OverrideSorting != overrideSorting) return false;
        return true;
    }

    private void Walk(Canvas entry, Transform transform, int maskDepth)
    {
        var obj = transform.SceneObject;
        if (!obj.ActiveSelf) return;
        var components = obj.ComponentList;
        CanvasGroup? group = null;
        RectMask2D? clipper = null;
        Mask? mask = null;
        for (var i = 1; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Graphic:
                    break;
                case Canvas canvas when canvas != entry:
                    _nested.Add((canvas, canvas.OverrideSorting));
                    // Drawn at its own order, or hidden with what it holds.
                    if (!canvas.Enabled || canvas.OverrideSorting) return;
                    break;
                case CanvasGroup { IsActiveAndEnabled: true } g:
                    group = g;
                    break;
                case RectMask2D { IsActiveAndEnabled: true } rectMask:
                    clipper = rectMask;
                    break;
                case Mask { IsActive: true } m when maskDepth < Mask.MaxDepth:
                    mask = m;
                    break;
            }
        }
        var changing = group is not null || clipper is not null || mask is not null;
        if (changing) _steps.Add(new Step(StepKind.Enter, null, obj, group, clipper, mask));
        else
        {
            for (var i = 1; i < components.Count; i++)
                if (components[i] is Graphic graphic) _steps.Add(new Step(StepKind.Draw, graphic, null, null, null, null));
        }
        var children = transform.ChildList;
        var childDepth = mask is null ? maskDepth : maskDepth + 1;
        for (var i = 0; i < children.Count; i++) Walk(entry, children[i], childDepth);
        if (changing) _steps.Add(new Step(StepKind.Leave, null, obj, null, null, null));
    }
}

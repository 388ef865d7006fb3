using System.Numerics;
using Halyard.Host.Logging;
using Halyard.Host.UI;

namespace Halyard.Host.Rendering;

/// <summary>
/// Fills a frame's draw list from the UI. First each camera, in draw order, with the canvases and world renderers
/// it draws; then the screen overlays. Within a pass they go from the lowest sorting order up (equal orders in enabling order),
/// and inside each canvas its active objects depth first in sibling order, so later siblings draw on top. Nested
/// canvases that override sorting are drawn at their own order. A canvas draws from its <see cref="CanvasPlan"/>, so an
/// unchanged hierarchy is not walked again. When no transform, structure, graphic, canvas or camera setting and no
/// screen size changed since the last build, and the list allows it, the last frame's list is kept without walking
/// anything, so an idle screen costs the same however much it shows. Shared by every backend so that headless and
/// window frames match.
/// </summary>
public sealed class CanvasPass
{
    /// <summary>
    /// A canvas or a world renderer in a pass's drawing order: band (overlays last), sorting order, then, where a
    /// world renderer shares an order, the farther from the camera first; else enabling order.
    /// </summary>
    private readonly record struct Entry(Behaviour Source, int Band, int Order, long Sequence, float Distance = 0)
    {
        public bool DrawsAfter(in Entry other) =>
            Band != other.Band ? Band > other.Band : Order != other.Order ? Order > other.Order
            : (Source is WorldRenderer || other.Source is WorldRenderer) && MathF.Abs(Distance - other.Distance) > 1e-4f ? Distance < other.Distance
            : Sequence > other.Sequence;
    }

    private readonly List<Entry> _entries = new();
    private readonly Dictionary<Camera, TargetPlacement> _placements = new();
    private readonly TargetPlacement _overlays = new();
    private readonly Dictionary<Canvas, CanvasPlan> _plans = new();
    /// <summary>The objects an entered object's state applies to end at its Leave step; these are the ones open.</summary>
    private readonly List<(UIRenderState Outside, UIRenderState State, Graphic? MaskGraphic)> _open = new();
    /// <summary>What a list was built from: the changes counted so far and the screen.</summary>
    private readonly record struct Inputs(long Transforms, long Drawn, long Structure, int ScreenWidth, int ScreenHeight);

    private long _structureVersion;
    private long _frame;
    private Inputs? _builtFrom;

    public void Build(HostRuntime runtime, DrawList list, int screenWidth, int screenHeight)
    {
        CanvasUpdate.Run(runtime);
        if (_builtFrom == InputsNow(runtime, screenWidth, screenHeight) && list.CanRepeat)
        {
            list.Repeat();
            return;
        }
        BuildList(runtime, list, screenWidth, screenHeight);
        // Taken after the build: graphics mark themselves dirty while they draw (a text that laid itself out again).
        _builtFrom = InputsNow(runtime, screenWidth, screenHeight);
    }

    private static Inputs InputsNow(HostRuntime runtime, int screenWidth, int screenHeight) =>
        new(Transform.Changes, DrawnChanges.Count, runtime.Scene.StructureVersion, screenWidth, screenHeight);

    private void BuildList(HostRuntime runtime, DrawList list, int screenWidth, int screenHeight)
    {
        _structureVersion = runtime.Scene.StructureVersion;
        _frame++;
        list.Begin(screenWidth, screenHeight);
        var registry = CanvasRegistry.For(runtime);
        foreach (var camera in registry.CamerasInDrawOrder())
        {
            list.BeginPass(camera.TargetTexture, camera.ClearFlags, camera.BackgroundColor, camera);
            Collect(registry, camera);
            if (!_placements.TryGetValue(camera, out var placement)) _placements[camera] = placement = new TargetPlacement();
            placement.Update(camera.WorldToTargetPixels());
            DrawEntries(list, placement);
        }
        list.BeginPass(null, CameraClearFlags.Nothing, Color.Clear, null);
        Collect(registry, null);
        // Screen pixels are y down with the origin at the top-left; canvases are y up from the bottom-left.
        _overlays.Update(new Matrix4x4(1, 0, 0, 0, 0, -1, 0, 0, 0, 0, 1, 0, 0, screenHeight, 0, 1));
        DrawEntries(list, _overlays);
        foreach (var camera in _placements.Keys)
            if (camera.IsDestroyed) _placements.Remove(camera);
        // A plan holds on to what its canvas drew; one not drawn this frame is walked again when it is.
        foreach (var (canvas, plan) in _plans)
            if (plan.DrawnInFrame != _frame) _plans.Remove(canvas);
        list.End();
    }

    /// <summary>The canvases and renderers a camera draws (or, for none, the screen overlays), in drawing order.</summary>
    private void Collect(CanvasRegistry registry, Camera? camera)
    {
        _entries.Clear();
        var toCamera = camera?.WorldToCamera ?? Matrix4x4.Identity;
        var canvases = registry.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || !(canvas.OverrideSorting || canvas.IsRootCanvas)) continue;
            var root = canvas.RootCanvas;
            if (!DrawnBy(root, canvas.SceneObject.Layer, camera)) continue;
            // Camera canvases without a camera go below the overlays.
            var distance = camera is null ? 0 : Vector3.Transform(canvas.Transform.Position, toCamera).Z;
            Insert(new Entry(canvas, root.RenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0, canvas.SortingOrder, canvas.EnableSequence, distance));
        }
        if (camera is null) return;
        foreach (var renderer in registry.Renderers)
            if (renderer.IsActiveAndEnabled && camera.Sees(renderer.SceneObject.Layer))
                Insert(new Entry(renderer, 0, renderer.SortingOrder, renderer.EnableSequence, renderer.DistanceFrom(toCamera)));
    }

    /// <summary>Insertion keeps equal keys in enabling order, which a plain List.Sort would not.</summary>
    private void Insert(in Entry entry)
    {
        var at = _entries.Count;
        while (at > 0 && _entries[at - 1].DrawsAfter(entry)) at--;
        _entries.Insert(at, entry);
    }

    private static bool DrawnBy(Canvas root, int layer, Camera? camera)
    {
        var hasCamera = root.WorldCamera is { IsActiveAndEnabled: true };
        return root.RenderMode switch
        {
            RenderMode.ScreenSpaceCamera when hasCamera => camera is not null && root.WorldCamera == camera && camera.Sees(layer),
            RenderMode.WorldSpace => camera is not null && camera.Sees(layer),
            _ => camera is null,
        };
    }

    private void DrawEntries(DrawList list, TargetPlacement target)
    {
        foreach (var entry in _entries)
        {
            if (entry.Source is WorldRenderer renderer)
            {
                // A renderer draws what it likes each frame; nothing tells when that changed.
                list.NoteChangesUnseen();
                try { renderer.Draw(list, target.WorldToTarget); }
                catch (Exception e) { HostLog.Exception(e, $"{renderer.GetType().Name} on '{renderer.Name}'"); }
                continue;
            }
            var canvas = (Canvas)entry.Source;
            if (!_plans.TryGetValue(canvas, out var plan)) _plans[canvas] = plan = new CanvasPlan();
            plan.Refresh(canvas, _structureVersion);
            plan.DrawnInFrame = _frame;
            Draw(plan, list, new UIRenderState(target, InheritedAlpha(canvas.Transform.Parent), null, 0, StencilState.None));
        }
        _entries.Clear();
    }

    /// <summary>A canvas drawn on its own still fades with the groups above it.</summary>
    private static float InheritedAlpha(Transform? from)
    {
        var alpha = 1f;
        for (var t = from; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasGroup>() is not { IsActiveAndEnabled: true } group) continue;
            alpha *= group.Alpha;
            if (group.IgnoreParentGroups) break;
        }
        return alpha;
    }

    private void Draw(CanvasPlan plan, DrawList list, UIRenderState state)
    {
        _open.Clear();
        foreach (ref readonly var step in plan.Steps)
        {
            switch (step.Kind)
            {
                case CanvasPlan.StepKind.Draw:
                    Emit(step.Graphic!, list, state);
                    break;
                case CanvasPlan.StepKind.Enter:
                    state = Enter(step, list, state);
                    break;
                case CanvasPlan.StepKind.Leave:
                    state = Leave(list);
                    break;
            }
        }
    }

    /// <summary>Into an object that fades, clips or masks what it holds: its own graphics, then the state its children draw with.</summary>
    private UIRenderState Enter(in CanvasPlan.Step step, DrawList list, in UIRenderState parentState)
    {
        var group = step.Group;
        var state = group is null ? parentState
            : parentState with { Alpha = group.IgnoreParentGroups ? group.Alpha : parentState.Alpha * group.Alpha };
        var maskGraphic = step.Mask?.Graphic;
        EmitGraphics(step.Holder!, list, state, maskGraphic, step.Mask);
        var inner = state;
        if (step.Clipper is { } clipper) inner = inner with { Clip = ClipOf(clipper.RectTransform, state) };
        if (maskGraphic is not null) inner = inner.InsideMask(state.MaskDepth + 1);
        _open.Add((parentState, state, maskGraphic));
        return inner;
    }

    /// <summary>Out of that object: its mask's bit is cleared again, and the state goes back to what it was outside.</summary>
    private UIRenderState Leave(DrawList list)
    {
        var (outside, state, maskGraphic) = _open[^1];
        _open.RemoveAt(_open.Count - 1);
        maskGraphic?.EmitStencil(list, StencilState.MaskClear(state.MaskDepth + 1), state.Clip);
        return outside;
    }

    private static void EmitGraphics(SceneObject obj, DrawList list, in UIRenderState state, Graphic? maskGraphic, Mask? mask)
    {
        var components = obj.ComponentList;
        for (var i = 1; i < components.Count; i++)
        {
            if (components[i] is not Graphic graphic) continue;
            if (graphic != maskGraphic) Emit(graphic, list, state);
            else if (graphic.IsActiveAndEnabled)
            {
                try { graphic.EmitAsMask(list, state, StencilState.MaskWrite(state.MaskDepth + 1, mask!.ShowMaskGraphic)); }
                catch (Exception e) { Report(graphic, e); }
            }
        }
    }

    private static void Emit(Graphic graphic, DrawList list, in UIRenderState state)
    {
        if (!graphic.IsActiveAndEnabled) return;
        try { graphic.Emit(list, state); }
        catch (Exception e) { Report(graphic, e); }
    }

    private static void Report(Graphic graphic, Exception e) => HostLog.Exception(e, $"{graphic.GetType().Name} on '{graphic.Name}'");

    private static Rect ClipOf(RectTransform rect, in UIRenderState state)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var corner in corners)
        {
            var p = Vector3.Transform(corner, state.WorldToTarget);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var clip = Rect.FromMinMax(min, max);
        return state.Clip is { } outer ? clip.Intersect(outer) : clip;
    }
}

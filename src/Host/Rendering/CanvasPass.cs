using System.Numerics;
using Halyard.Host.Logging;
using Halyard.Host.UI;

namespace Halyard.Host.Rendering;

/// <summary>
/// Fills a frame's draw list from the UI. First each camera, in draw order, with the canvases and world renderers
/// it draws; then the screen overlays. Within a pass they go from the lowest sorting order up (equal orders in enabling order),
/// and inside each canvas its active objects depth first in sibling order, so later siblings draw on top. Nested
/// canvases that override sorting are drawn at their own order. Shared by every backend so that headless and
/// window frames match.
/// </summary>
public sealed class CanvasPass
{
    /// <summary>A canvas or a world renderer in a pass's drawing order: band (overlays last), sorting order, enabling order.</summary>
    private readonly record struct Entry(Behaviour Source, int Band, int Order, long Sequence)
    {
        public bool DrawsAfter(in Entry other) =>
            Band != other.Band ? Band > other.Band : Order != other.Order ? Order > other.Order : Sequence > other.Sequence;
    }

    private readonly List<Entry> _entries = new();
    private readonly Dictionary<Camera, TargetPlacement> _placements = new();
    private readonly TargetPlacement _overlays = new();
    private Canvas _entry = null!;

    public void Build(HostRuntime runtime, DrawList list, int screenWidth, int screenHeight)
    {
        CanvasUpdate.Run(runtime);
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
        list.End();
    }

    /// <summary>The canvases and renderers a camera draws (or, for none, the screen overlays), in drawing order.</summary>
    private void Collect(CanvasRegistry registry, Camera? camera)
    {
        _entries.Clear();
        var canvases = registry.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || !(canvas.OverrideSorting || canvas.IsRootCanvas)) continue;
            var root = canvas.RootCanvas;
            if (!DrawnBy(root, canvas.SceneObject.Layer, camera)) continue;
            // Camera canvases without a camera go below the overlays.
            Insert(new Entry(canvas, root.RenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0, canvas.SortingOrder, canvas.EnableSequence));
        }
        if (camera is null) return;
        foreach (var renderer in registry.Renderers)
            if (renderer.IsActiveAndEnabled && camera.Sees(renderer.SceneObject.Layer))
                Insert(new Entry(renderer, 0, renderer.SortingOrder, renderer.EnableSequence));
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
                try { renderer.Draw(list, target.WorldToTarget); }
                catch (Exception e) { HostLog.Exception(e, $"{renderer.GetType().Name} on '{renderer.Name}'"); }
                continue;
            }
            var canvas = (Canvas)entry.Source;
            _entry = canvas;
            var state = new UIRenderState(target, InheritedAlpha(canvas.Transform.Parent), null, 0, StencilState.None);
            Visit(canvas.Transform, list, state);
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

    private void Visit(Transform transform, DrawList list, in UIRenderState state)
    {
        var obj = transform.SceneObject;
        if (!obj.ActiveSelf) return;
        var components = obj.ComponentList;
        CanvasGroup? group = null;
        RectMask2D? clipper = null;
        Mask? mask = null;
        Graphic? graphic = null;
        var graphics = 0;
        for (var i = 1; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Graphic g:
                    graphic = g;
                    graphics++;
                    break;
                case Canvas canvas when canvas != _entry && (!canvas.Enabled || canvas.OverrideSorting):
                    return;
                case CanvasGroup { IsActiveAndEnabled: true } g:
                    group = g;
                    break;
                case RectMask2D { IsActiveAndEnabled: true } rectMask:
                    clipper = rectMask;
                    break;
                case Mask { IsActive: true } m when state.MaskDepth < Mask.MaxDepth:
                    mask = m;
                    break;
            }
        }
        if (group is not null || clipper is not null || mask is not null)
        {
            VisitChanging(transform, list, state, group, clipper, mask);
            return;
        }
        // Most objects only draw, one graphic at most: their graphics and children see the state as it came.
        if (graphics == 1) Emit(graphic!, list, state);
        else if (graphics > 1) EmitGraphics(obj, list, state, null, null);
        VisitChildren(transform, list, state);
    }

    /// <summary>An object that fades, clips or masks what it holds.</summary>
    private void VisitChanging(Transform transform, DrawList list, in UIRenderState parentState, CanvasGroup? group, RectMask2D? clipper, Mask? mask)
    {
        var state = group is null ? parentState
            : parentState with { Alpha = group.IgnoreParentGroups ? group.Alpha : parentState.Alpha * group.Alpha };
        var maskGraphic = mask?.Graphic;
        EmitGraphics(transform.SceneObject, list, state, maskGraphic, mask);
        var inner = state;
        if (clipper is not null) inner = inner with { Clip = ClipOf(clipper.RectTransform, state) };
        if (maskGraphic is not null) inner = inner.InsideMask(state.MaskDepth + 1);
        VisitChildren(transform, list, inner);
        maskGraphic?.EmitStencil(list, StencilState.MaskClear(state.MaskDepth + 1), state.Clip);
    }

    private void VisitChildren(Transform transform, DrawList list, in UIRenderState state)
    {
        var children = transform.ChildList;
        for (var i = 0; i < children.Count; i++) Visit(children[i], list, state);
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

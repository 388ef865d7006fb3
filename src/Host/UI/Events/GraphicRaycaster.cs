using System.Numerics;
using Halyard.Host.Rendering;

namespace Halyard.Host.UI.Events;

/// <summary>
/// Finds the graphics of its canvas under a screen point, topmost first. It goes on a canvas that draws on its
/// own (a root canvas or one that overrides sorting) and also covers the nested canvases drawn with it. A graphic
/// is hit when it is drawn, is a raycast target, the point is inside its rectangle and its own hit test, no
/// canvas group above blocks raycasts, every rectangle mask and mask above contains the point, and no raycast
/// filter on it or above refuses.
/// </summary>
public sealed class GraphicRaycaster : Behaviour
{
    private readonly List<ICanvasRaycastFilter> _filters = new();
    private readonly List<RaycastResult> _hits = new();
    private Canvas _canvas = null!;
    private ScreenRay _ray;
    private Vector2 _point;
    private Camera? _camera;
    private int _depth;

    /// <summary>Whether graphics seen from behind (mirrored) can be hit.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;

    public Canvas? Canvas => SceneObject.GetComponent<Canvas>();

    /// <summary>The camera the canvas is seen through; none for overlay canvases.</summary>
    public Camera? EventCamera => Canvas is { } canvas ? EventCameraOf(canvas) : null;

    internal static Camera? EventCameraOf(Canvas canvas)
    {
        var root = canvas.RootCanvas;
        return root.RenderMode switch
        {
            RenderMode.ScreenSpaceCamera when root.WorldCamera is { IsActiveAndEnabled: true } camera => camera,
            RenderMode.WorldSpace => root.WorldCamera,
            _ => null,
        };
    }

    protected internal override void OnEnable() => RaycasterRegistry.For(Runtime).Raycasters.Add(this);
    protected internal override void OnDisable() => RaycasterRegistry.For(Runtime).Raycasters.Remove(this);

    /// <summary>Adds this canvas's hits under <paramref name="screenPoint"/> to <paramref name="results"/>, topmost first.</summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        if (Canvas is not { IsActiveAndEnabled: true } canvas || !(canvas.IsRootCanvas || canvas.OverrideSorting)) return;
        _canvas = canvas;
        _camera = EventCameraOf(canvas);
        _point = screenPoint;
        _ray = new ScreenRay(screenPoint, _camera);
        _depth = 0;
        _hits.Clear();
        _filters.Clear();
        Visit(canvas.Transform, blocked: !RaycastsReachCanvas(canvas));
        for (var i = _hits.Count - 1; i >= 0; i--) results.Add(_hits[i]);
        _hits.Clear();
    }

    /// <summary>Canvas groups above a canvas that draws on its own still block it.</summary>
    private static bool RaycastsReachCanvas(Canvas canvas)
    {
        for (var t = canvas.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasGroup>() is not { IsActiveAndEnabled: true } group) continue;
            if (!group.BlocksRaycasts) return false;
            if (group.IgnoreParentGroups) break;
        }
        return true;
    }

    private void Visit(Transform transform, bool blocked)
    {
        var obj = transform.SceneObject;
        if (!obj.ActiveSelf) return;
        var components = obj.Components;
        var filtersBefore = _filters.Count;
        for (var i = 1; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas nested when nested != _canvas && (!nested.Enabled || nested.OverrideSorting):
                    return;
                case CanvasGroup { IsActiveAndEnabled: true } group:
                    blocked = group.IgnoreParentGroups ? !group.BlocksRaycasts : blocked || !group.BlocksRaycasts;
                    break;
                case RectMask2D { IsActiveAndEnabled: true } clip when !_ray.Hits(clip.RectTransform):
                case Mask { IsActive: true } mask when !_ray.Hits(mask.Graphic!.RectTransform):
                    _filters.RemoveRange(filtersBefore, _filters.Count - filtersBefore);
                    return;
                case ICanvasRaycastFilter filter when components[i] is not Behaviour { IsActiveAndEnabled: false }:
                    _filters.Add(filter);
                    break;
            }
        }
        for (var i = 1; i < components.Count; i++)
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic) Consider(graphic, blocked);
        var children = transform.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i], blocked);
        _filters.RemoveRange(filtersBefore, _filters.Count - filtersBefore);
    }

    private void Consider(Graphic graphic, bool blocked)
    {
        var depth = _depth++;
        if (blocked || !graphic.RaycastTarget) return;
        var rect = graphic.RectTransform;
        var toWorld = rect.LocalToWorld;
        if (!_ray.TryLocalPoint(toWorld, out var local) || !rect.Rect.Contains(local)) return;
        if (IgnoreReversedGraphics && IsReversed(rect)) return;
        if (!graphic.Raycast(_point, _camera) || !FiltersAccept()) return;
        _hits.Add(new RaycastResult(graphic.SceneObject, graphic, _canvas, _camera, depth, _point));
    }

    private bool FiltersAccept()
    {
        for (var i = _filters.Count - 1; i >= 0; i--)
            if (!_filters[i].IsRaycastLocationValid(_point, _camera)) return false;
        return true;
    }

    /// <summary>Turned round to face away from the viewer; a graphic mirrored by a negative scale still counts as facing.</summary>
    private bool IsReversed(RectTransform rect)
    {
        var rotation = rect.Rotation;
        if (rotation == Quaternion.Identity) return false;
        var view = _camera is null ? Vector3.UnitZ : Vector3.Transform(Vector3.UnitZ, _camera.Transform.Rotation);
        return Vector3.Dot(Vector3.Transform(Vector3.UnitZ, rotation), view) <= 0;
    }
}

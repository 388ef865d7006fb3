using System.Numerics;
using Halyard.Host.Rendering;

namespace Halyard.Host.UI.Events;

/// <summary>
/// Finds the graphics of its canvas under a screen point, topmost first. It goes on a canvas that draws on its
/// own (a root canvas or one that overrides sorting) and also covers the nested canvases drawn with it. A graphic
/// is hit when it is enabled, is a raycast target, the point is inside its rectangle and its own hit test, no
/// canvas group above blocks raycasts, every rectangle mask and mask above contains the point, and no raycast
/// filter on it or above refuses. The canvas's graphics are listed in drawing order once and listed again only
/// when the scene's structure changed; everything else is read at the time of the raycast.
/// </summary>
public sealed class GraphicRaycaster : Behaviour
{
    private RaycastCandidate[] _candidates = [];
    private int _candidateCount;
    private readonly List<RaycastResult> _hits = new();
    private long _listedFor = -1;
    private Canvas _canvas = null!;
    private ScreenRay _ray;
    private Vector2 _point;
    private Camera? _camera;
    private bool _reachesCanvas;

    /// <summary>Whether graphics turned to face away from the viewer can be hit.</summary>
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

    protected internal override void OnDisable()
    {
        RaycasterRegistry.For(Runtime).Raycasters.Remove(this);
        Array.Clear(_candidates);
        _candidateCount = 0;
        _listedFor = -1;
    }

    /// <summary>Adds this canvas's hits under <paramref name="screenPoint"/> to <paramref name="results"/>, topmost first.</summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        if (Canvas is not { IsActiveAndEnabled: true } canvas || !(canvas.IsRootCanvas || canvas.OverrideSorting)) return;
        _canvas = canvas;
        _reachesCanvas = RaycastsReachCanvas(canvas);
        _camera = EventCameraOf(canvas);
        _point = screenPoint;
        _ray = new ScreenRay(screenPoint, _camera);
        ListCandidates();
        var overlay = _camera is null;
        for (var i = 0; i < _candidateCount; i++)
        {
            ref var candidate = ref _candidates[i];
            var graphic = candidate.Graphic;
            // Most graphics are not targets; asking that first spares them the hit test on every frame's raycast.
            if (!graphic.RaycastTarget || !candidate.IsHit(_ray, screenPoint, overlay)) continue;
            if (graphic.IsActiveAndEnabled && Accepts(graphic)) _hits.Add(new RaycastResult(graphic.SceneObject, graphic, canvas, _camera, i, screenPoint));
        }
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

    private void ListCandidates()
    {
        var version = Runtime.Scene.StructureVersion;
        if (version == _listedFor) return;
        _listedFor = version;
        Array.Clear(_candidates, 0, _candidateCount);
        _candidateCount = 0;
        List(_canvas.Transform);
    }

    /// <summary>Every enabled graphic below, in drawing order: an object's graphics, then its children's.</summary>
    private void List(Transform transform)
    {
        if (!transform.SceneObject.ActiveSelf) return;
        var components = transform.SceneObject.Components;
        for (var i = 1; i < components.Count; i++)
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic) AddCandidate(graphic);
        var children = transform.Children;
        for (var i = 0; i < children.Count; i++) List(children[i]);
    }

    private void AddCandidate(Graphic graphic)
    {
        if (_candidateCount == _candidates.Length) Array.Resize(ref _candidates, Math.Max(16, _candidateCount * 2));
        _candidates[_candidateCount++] = new RaycastCandidate(graphic);
    }

    /// <summary>The checks on the way up from a graphic inside the point: canvases, canvas groups, masks, filters and its own hit test.</summary>
    private bool Accepts(Graphic graphic)
    {
        if (IgnoreReversedGraphics && IsReversed(graphic.RectTransform)) return false;
        if (!graphic.Raycast(_point, _camera)) return false;
        var groupsCount = true;
        for (var t = graphic.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 1; i < components.Count; i++)
                if (!Allows(components[i], ref groupsCount)) return false;
            if (t == _canvas.Transform) break;
        }
        return !groupsCount || _reachesCanvas;
    }

    private bool Allows(Component component, ref bool groupsCount)
    {
        switch (component)
        {
            case Canvas nested when nested != _canvas:
                // A nested canvas that is off hides its graphics; one that sorts on its own is its own raycaster's.
                return nested.Enabled && !nested.OverrideSorting;
            case CanvasGroup { IsActiveAndEnabled: true } group when groupsCount:
                if (group.IgnoreParentGroups) groupsCount = false;
                return group.BlocksRaycasts;
            case RectMask2D { IsActiveAndEnabled: true } clip:
                return _ray.Hits(clip.RectTransform);
            case Mask { IsActive: true } mask:
                return _ray.Hits(mask.Graphic!.RectTransform);
            case ICanvasRaycastFilter filter when component is not Behaviour { IsActiveAndEnabled: false }:
                return filter.IsRaycastLocationValid(_point, _camera);
            default:
                return true;
        }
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

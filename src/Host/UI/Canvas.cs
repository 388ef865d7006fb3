using System.Numerics;
using Halyard.Host.Rendering;

namespace Halyard.Host.UI;

/// <summary>
/// The root of a piece of UI. Before each frame is drawn a root canvas spans its screen: its rectangle is the
/// screen size divided by <see cref="ScaleFactor"/>, centred. A canvas inside another canvas draws with its
/// parent in hierarchy order, unless it overrides sorting: then it draws at its own sorting order. Disabling a
/// canvas hides its subtree.
/// </summary>
public sealed class Canvas : Behaviour
{
    private float _scaleFactor = 1f;
    private float _referencePixelsPerUnit = 100f;
    private bool _warnedBadValue;
    private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    private Camera? _worldCamera;
    private float _planeDistance = 100;
    private int _sortingOrder;
    private bool _overrideSorting;

    public RenderMode RenderMode { get => _renderMode; set => DrawnChanges.Set(ref _renderMode, value); }
    /// <summary>The camera a camera canvas is drawn with, and the camera pointer events on it are seen through.</summary>
    public Camera? WorldCamera { get => _worldCamera; set => DrawnChanges.Set(ref _worldCamera, value); }
    /// <summary>How far in front of its camera a camera canvas sits, in world units.</summary>
    public float PlaneDistance { get => _planeDistance; set => DrawnChanges.Set(ref _planeDistance, value); }
    /// <summary>Higher orders draw later, on top; equal orders keep the order in which canvases were enabled.</summary>
    public int SortingOrder { get => _sortingOrder; set => DrawnChanges.Set(ref _sortingOrder, value); }
    /// <summary>A nested canvas with this set draws at its own sorting order instead of inside its parent.</summary>
    public bool OverrideSorting { get => _overrideSorting; set => DrawnChanges.Set(ref _overrideSorting, value); }
    public int TargetDisplay { get; set; }

    /// <summary>UI units to screen pixels; set by a canvas scaler.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => DrawnChanges.Set(ref _scaleFactor, BadValues.Checked(this, ref _warnedBadValue, nameof(ScaleFactor), value, _scaleFactor, 0.0001f));
    }

    /// <summary>Sprite pixels per UI unit at a scale factor of 1; slicing borders scale by it.</summary>
    public float ReferencePixelsPerUnit
    {
        get => _referencePixelsPerUnit;
        set => DrawnChanges.Set(ref _referencePixelsPerUnit, BadValues.Checked(this, ref _warnedBadValue, nameof(ReferencePixelsPerUnit), value, _referencePixelsPerUnit, 0.0001f));
    }

    public RectTransform RectTransform => SceneObject.RectTransform ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>True when no canvas above this one draws it.</summary>
    public bool IsRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>(includeInactive: true) is null;

    /// <summary>The outermost canvas above this one, or this one.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    /// <summary>The size in pixels of what the canvas draws on: its camera's target, or the screen.</summary>
    public Vector2 RenderingDisplaySize
    {
        get
        {
            var camera = RootCanvas is { RenderMode: RenderMode.ScreenSpaceCamera, WorldCamera: { } c } ? c : null;
            return camera is not null
                ? new Vector2(camera.PixelWidth, camera.PixelHeight)
                : new Vector2(Runtime.Renderer.ScreenWidth, Runtime.Renderer.ScreenHeight);
        }
    }

    /// <summary>Runs once before every frame's canvases are laid out and drawn (canvas scalers hook in here).</summary>
    public static event Action? WillRenderCanvases
    {
        add => CanvasRegistry.For(HostRuntime.Current).WillRenderCanvases += value;
        remove => CanvasRegistry.For(HostRuntime.Current).WillRenderCanvases -= value;
    }

    /// <summary>Runs the before-render hooks and the layout pass now, as the next frame would.</summary>
    public static void ForceUpdateCanvases() => CanvasUpdate.Run(HostRuntime.Current);

    internal long EnableSequence { get; private set; }

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnEnable()
    {
        EnableSequence = CanvasRegistry.NextSequence();
        CanvasRegistry.For(Runtime).Canvases.Add(this);
        if (IsRootCanvas) Place();
    }

    protected internal override void OnDisable() => CanvasRegistry.For(Runtime).Canvases.Remove(this);

    /// <summary>Places a root canvas over its screen or its camera's view; world canvases stay where they are.</summary>
    internal void Place()
    {
        if (RenderMode == RenderMode.WorldSpace) return;
        var size = RenderingDisplaySize;
        var rect = RectTransform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size / _scaleFactor;
        if (RenderMode == RenderMode.ScreenSpaceCamera && WorldCamera is { } camera && camera.IsActiveAndEnabled)
        {
            var cameraTransform = camera.Transform;
            var unitsPerPixel = 2 * camera.OrthographicSize / Math.Max(1, size.Y);
            PlaceInWorld(cameraTransform.Position + Vector3.Transform(new Vector3(0, 0, PlaneDistance), cameraTransform.Rotation),
                cameraTransform.Rotation, unitsPerPixel * _scaleFactor);
        }
        else PlaceInWorld(new Vector3(size / 2, 0), Quaternion.Identity, _scaleFactor);
    }

    private void PlaceInWorld(Vector3 position, Quaternion rotation, float scale)
    {
        var rect = RectTransform;
        var parent = rect.Parent;
        if (parent is null)
        {
            rect.LocalRotation = rotation;
            rect.LocalScale = new Vector3(scale, scale, scale);
        }
        else
        {
            rect.Rotation = rotation;
            rect.LocalScale = new Vector3(scale, scale, scale) / parent.LossyScale;
        }
        if (Vector3.DistanceSquared(rect.Position, position) > 1e-10f) rect.Position = position;
    }
}

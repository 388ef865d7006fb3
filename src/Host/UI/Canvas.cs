using System.Numerics;

namespace Halyard.Host.UI;

/// <summary>
/// The root of a piece of UI. Before each frame is drawn a root canvas spans the screen: its rectangle is
/// the screen size divided by <see cref="ScaleFactor"/>, origin at the bottom-left corner, y up. A canvas
/// inside another canvas draws with its parent; disabling it hides its subtree.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static long _nextSequence;
    private float _scaleFactor = 1f;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    /// <summary>Higher orders draw later, on top; equal orders keep the order in which canvases were enabled.</summary>
    public int SortingOrder { get; set; }

    /// <summary>UI units to screen pixels; set by a canvas scaler.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = float.IsFinite(value) && value > 0.0001f ? value : 0.0001f;
    }

    public RectTransform RectTransform => SceneObject.RectTransform ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>True when no canvas above this one draws it.</summary>
    public bool IsRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>(includeInactive: true) is null;

    internal long EnableSequence { get; private set; }

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnEnable()
    {
        EnableSequence = Interlocked.Increment(ref _nextSequence);
        CanvasRegistry.For(Runtime).Add(this);
        if (IsRootCanvas) SpanScreen(Runtime.Renderer.ScreenWidth, Runtime.Renderer.ScreenHeight);
    }

    protected internal override void OnDisable() => CanvasRegistry.For(Runtime).Remove(this);

    /// <summary>Places a root canvas over a screen of the given size in pixels.</summary>
    public void SpanScreen(int screenWidth, int screenHeight)
    {
        var rect = RectTransform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(screenWidth, screenHeight) / _scaleFactor;
        var parent = rect.Parent;
        if (parent is null)
        {
            rect.LocalRotation = Quaternion.Identity;
            rect.LocalScale = new Vector3(_scaleFactor, _scaleFactor, _scaleFactor);
        }
        else
        {
            rect.Rotation = Quaternion.Identity;
            rect.LocalScale = new Vector3(_scaleFactor, _scaleFactor, _scaleFactor) / parent.LossyScale;
        }
        rect.Position = Vector3.Zero;
    }
}

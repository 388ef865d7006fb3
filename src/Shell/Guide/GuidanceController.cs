using System.Numerics;
using Halyard.Host;
using Halyard.Host.Assets;
using Halyard.Host.Rendering;
using Halyard.Host.UI;

namespace Halyard;

/// <summary>
/// What the circle and rectangle guidance masks share. The mask image's material draws the darkening with a hole;
/// a move computes, from the target control's rectangle, the hole's centre in the local space of the mask's
/// canvas and how wide the opening starts, and writes them to the material (shared, not copied). While moved, the
/// opening then narrows each frame to the target's size over <see cref="ShrinkTime"/> and stays there, so the
/// hole closes in on the control and stays open until a reset.
/// </summary>
public abstract class GuidanceController : Behaviour
{
    public const float ResetBlackValue = 0;
    public const float ResetWhiteValue = 8000;

    public Image? Target;
    public Material? Mat;
    /// <summary>Seconds the opening takes to narrow from its start to the target's size.</summary>
    public float ShrinkTime = 0.3f;

    protected readonly Vector3[] _corners = new Vector3[4];
    protected Material? _material;
    protected bool _move;
    private float _narrowedFor;
    private bool _narrowing;

    public Image? SetTarget { get => Target; set => Target = value; }

    /// <summary>Writes the hole's centre and starting opening for <see cref="Target"/>.</summary>
    public abstract void MoveToTarget();

    /// <summary>Closes the hole (everything dark) and stops the narrowing.</summary>
    public void ResetBGBlack() => Reset(ResetBlackValue);

    /// <summary>Opens the hole over everything (nothing dark) and stops the narrowing.</summary>
    public void ResetBGWhite() => Reset(ResetWhiteValue);

    private void Reset(float value)
    {
        if (_material is not null) WriteOpening(value, value);
        _move = false;
        _narrowing = false;
    }

    /// <summary>The world point on the screen through the canvas's camera, then in the canvas rectangle's local space.</summary>
    public Vector2 WorldToCanvasPos(Canvas canvas, Vector3 world)
    {
        var camera = CameraOf(canvas);
        var screen = RectTransformUtility.WorldToScreenPoint(camera, world);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas.RectTransform, screen, camera, out var local);
        return local;
    }

    protected Image? MaskImage => GetComponent<Image>();

    /// <summary>The nearest canvas at or above the mask.</summary>
    protected Canvas? MaskCanvas => SceneObject.GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>The target's world corners into <see cref="_corners"/> and the hole's centre in canvas space (the middle of the target).</summary>
    protected bool TargetCentre(Canvas canvas, out Vector2 centre)
    {
        centre = default;
        if (!IsAlive(Target)) return false;
        Target!.RectTransform.GetWorldCorners(_corners);
        var c0 = _corners[0];
        var middle = new Vector3(c0.X + (_corners[3].X - c0.X) / 2, c0.Y + (_corners[1].Y - c0.Y) / 2, 0);
        centre = WorldToCanvasPos(canvas, middle);
        return true;
    }

    protected void WriteCentre(Vector2 centre) => _material?.SetVector("_Center", new Vector4(centre.X, centre.Y, 0, 0));

    /// <summary>The opening starts at <paramref name="start"/> and narrows to <paramref name="target"/> from the next frame on.</summary>
    protected void StartNarrowing(Vector2 start, Vector2 target)
    {
        NarrowFrom = start;
        NarrowTo = target;
        _narrowedFor = 0;
        _narrowing = true;
        WriteOpening(start.X, start.Y);
    }

    protected Vector2 NarrowFrom { get; private set; }
    protected Vector2 NarrowTo { get; private set; }

    /// <summary>Writes the size properties of this mask's hole.</summary>
    protected abstract void WriteOpening(float x, float y);

    /// <summary>What the size properties become while the component is disabled.</summary>
    protected abstract float DisabledValue { get; }

    protected override void Awake()
    {
        // The hole's centre is in canvas space; the window's shader needs to know where the canvas lies.
        if (GetComponent<CanvasSpaceMaterial>() is null) AddComponent<CanvasSpaceMaterial>();
    }

    protected override void OnEnable()
    {
        if (Mat is not null && MaskImage is { } image) image.Material = Mat;
    }

    protected override void OnDisable()
    {
        if (_material is not null) WriteOpening(DisabledValue, DisabledValue);
    }

    protected override void Update()
    {
        if (!_move || !_narrowing || _material is null) return;
        _narrowedFor += Runtime.Time.DeltaTime;
        var t = ShrinkTime > 0 ? Math.Min(1, _narrowedFor / ShrinkTime) : 1;
        // Out-quad: quick at first, settling on the control.
        var eased = 1 - (1 - t) * (1 - t);
        var value = Vector2.Lerp(NarrowFrom, NarrowTo, eased);
        WriteOpening(value.X, value.Y);
        if (t >= 1) _narrowing = false;
    }

    internal static Camera? CameraOf(Canvas canvas)
    {
        var root = canvas.RootCanvas;
        return root.RenderMode == RenderMode.ScreenSpaceOverlay ? null : root.WorldCamera;
    }
}

using System.Numerics;
using Halyard.Host.UI;

namespace Halyard.Host.Rendering;

/// <summary>
/// An orthographic camera: it looks along its +z axis and sees <see cref="OrthographicSize"/> world units above
/// and below its centre. It draws the camera canvases that name it and the world canvases on the layers of its
/// culling mask, into its target texture or the screen, after clearing as its flags say. Screen points are
/// pixels from the bottom-left corner of the target; viewport points run from 0 to 1 across it.
/// </summary>
public sealed class Camera : Behaviour
{
    private static long _nextSequence;

    private bool _orthographic = true;
    private float _orthographicSize = 5;
    private float _nearClipPlane = 0.3f;
    private float _farClipPlane = 1000;
    private float _depth;
    private CameraClearFlags _clearFlags = CameraClearFlags.SolidColor;
    private Color _backgroundColor = new(0.19f, 0.3f, 0.47f, 0);
    private int _cullingMask = -1;
    private RenderTexture? _targetTexture;

    public bool Orthographic { get => _orthographic; set => DrawnChanges.Set(ref _orthographic, value); }
    public float OrthographicSize { get => _orthographicSize; set => DrawnChanges.Set(ref _orthographicSize, value); }
    public float NearClipPlane { get => _nearClipPlane; set => DrawnChanges.Set(ref _nearClipPlane, value); }
    public float FarClipPlane { get => _farClipPlane; set => DrawnChanges.Set(ref _farClipPlane, value); }
    /// <summary>Cameras draw from the lowest depth up; cameras with a target texture draw before those on the screen.</summary>
    public float Depth { get => _depth; set => DrawnChanges.Set(ref _depth, value); }
    public CameraClearFlags ClearFlags { get => _clearFlags; set => DrawnChanges.Set(ref _clearFlags, value); }
    public Color BackgroundColor { get => _backgroundColor; set => DrawnChanges.Set(ref _backgroundColor, value); }
    /// <summary>Bit n set: objects on layer n are drawn.</summary>
    public int CullingMask { get => _cullingMask; set => DrawnChanges.Set(ref _cullingMask, value); }
    public RenderTexture? TargetTexture { get => _targetTexture; set => DrawnChanges.Set(ref _targetTexture, value); }

    internal long EnableSequence { get; private set; }

    public int PixelWidth => TargetTexture?.Width ?? Runtime.Renderer.ScreenWidth;
    public int PixelHeight => TargetTexture?.Height ?? Runtime.Renderer.ScreenHeight;
    public float Aspect => PixelHeight == 0 ? 1 : (float)PixelWidth / PixelHeight;

    /// <summary>The enabled cameras of the running host, in the order they draw.</summary>
    public static IReadOnlyList<Camera> AllCameras => CanvasRegistry.For(HostRuntime.Current).CamerasInDrawOrder();

    public bool Sees(int layer) => (CullingMask & (1 << layer)) != 0;

    protected internal override void OnEnable()
    {
        EnableSequence = Interlocked.Increment(ref _nextSequence);
        CanvasRegistry.For(Runtime).Cameras.Add(this);
    }

    protected internal override void OnDisable() => CanvasRegistry.For(Runtime).Cameras.Remove(this);

    /// <summary>World space to the camera's view space (x right, y up, z forward), ignoring the camera's scale.</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            var placement = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(placement, out var inverse) ? inverse : Matrix4x4.Identity;
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, WorldToCamera);
        var halfHeight = OrthographicSize;
        var halfWidth = halfHeight * Aspect;
        return new Vector3(v.X / halfWidth * 0.5f + 0.5f, v.Y / halfHeight * 0.5f + 0.5f, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var halfHeight = OrthographicSize;
        var halfWidth = halfHeight * Aspect;
        var view = new Vector3((viewport.X - 0.5f) * 2 * halfWidth, (viewport.Y - 0.5f) * 2 * halfHeight, viewport.Z);
        var placement = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
        return Vector3.Transform(view, placement);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));
    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    /// <summary>World space to target pixels with y down, what the draw list holds.</summary>
    internal Matrix4x4 WorldToTargetPixels()
    {
        var halfHeight = OrthographicSize;
        var halfWidth = halfHeight * Aspect;
        var w = PixelWidth;
        var h = PixelHeight;
        var toPixels = new Matrix4x4(
            w / (2 * halfWidth), 0, 0, 0,
            0, -h / (2 * halfHeight), 0, 0,
            0, 0, 1, 0,
            w / 2f, h / 2f, 0, 1);
        return WorldToCamera * toPixels;
    }
}

using System.Numerics;
using Halyard.Host.Rendering;

namespace Halyard.Host.UI.Events;

/// <summary>
/// The line through the world that a screen point stands for: straight into the screen for overlay canvases
/// (whose world units are screen pixels), along the camera's view for camera canvases. Finds where it meets a
/// rectangle's plane, in the rectangle's local space.
/// </summary>
public readonly struct ScreenRay
{
    private readonly Vector3 _origin;
    private readonly Vector3 _direction;

    public ScreenRay(Vector2 screenPoint, Camera? camera)
    {
        if (camera is null)
        {
            _origin = new Vector3(screenPoint, 0);
            _direction = Vector3.UnitZ;
            return;
        }
        _origin = camera.ScreenToWorldPoint(new Vector3(screenPoint, 0));
        _direction = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
    }

    /// <summary>Where the ray meets the plane of a transform whose local-to-world matrix is <paramref name="m"/>, in its local x and y.</summary>
    public bool TryLocalPoint(in Matrix4x4 m, out Vector2 local)
    {
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var origin = m.Translation;
        var normal = Vector3.Cross(x, y);
        var facing = Vector3.Dot(normal, _direction);
        local = default;
        if (MathF.Abs(facing) < 1e-12f) return false;
        var hit = _origin + _direction * (Vector3.Dot(normal, origin - _origin) / facing);
        // Solves hit = origin + lx * x + ly * y, which also holds for skewed or unevenly scaled planes.
        var d = hit - origin;
        float xx = Vector3.Dot(x, x), xy = Vector3.Dot(x, y), yy = Vector3.Dot(y, y);
        var det = xx * yy - xy * xy;
        if (MathF.Abs(det) < 1e-20f) return false;
        float xd = Vector3.Dot(x, d), yd = Vector3.Dot(y, d);
        local = new Vector2((yy * xd - xy * yd) / det, (xx * yd - xy * xd) / det);
        return true;
    }

    public bool Hits(RectTransform rect) => TryLocalPoint(rect.LocalToWorld, out var local) && rect.Rect.Contains(local);
}

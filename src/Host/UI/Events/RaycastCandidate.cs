using System.Numerics;

namespace Halyard.Host.UI.Events;

/// <summary>
/// One graphic of a canvas as the raycaster keeps it between raycasts: its rectangle and, while its world matrix
/// stays the same, the inverse of its on-screen placement, so most graphics cost a multiply and a compare.
/// </summary>
internal struct RaycastCandidate(Graphic graphic)
{
    public readonly Graphic Graphic = graphic;
    public readonly RectTransform Rect = graphic.RectTransform;
    private long _stamp = -1;
    private Rect _bounds;
    /// <summary>True when the rectangle lies parallel to the screen, so an overlay point maps to it by the 2D inverse below.</summary>
    private bool _flat;
    private Vector2 _origin;
    private Vector4 _inverse;

    /// <summary>Whether the ray meets the rectangle; <paramref name="overlay"/> rays run straight into the screen.</summary>
    public bool IsHit(in ScreenRay ray, Vector2 point, bool overlay)
    {
        var stamp = Rect.WorldStamp;
        if (stamp != _stamp) Measure(stamp);
        Vector2 local;
        if (overlay && _flat)
        {
            var d = point - _origin;
            local = new Vector2(_inverse.X * d.X + _inverse.Y * d.Y, _inverse.Z * d.X + _inverse.W * d.Y);
        }
        else if (!ray.TryLocalPoint(Rect.LocalToWorld, out local)) return false;
        return _bounds.Contains(local);
    }

    private void Measure(long stamp)
    {
        _stamp = stamp;
        _bounds = Rect.Rect;
        var m = Rect.LocalToWorld;
        var det = m.M11 * m.M22 - m.M21 * m.M12;
        _flat = m.M13 == 0 && m.M23 == 0 && MathF.Abs(det) > 1e-20f;
        if (!_flat) return;
        _origin = new Vector2(m.M41, m.M42);
        _inverse = new Vector4(m.M22 / det, -m.M21 / det, -m.M12 / det, m.M11 / det);
    }
}

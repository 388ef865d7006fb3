using System.Numerics;
using Halyard.Host;
using Halyard.Host.Rendering;
using Halyard.Host.UI;

namespace Halyard;

/// <summary>Distances, directions and the point tests scripts use for map and touch work.</summary>
public static partial class Helper
{
    private const float SectorDegrees = 22.5f;

    public static float CaculateDistance(float x1, float y1, float x2, float y2) =>
        MathF.Truncate(Vector2.Distance(new Vector2(x1, y1), new Vector2(x2, y2)));

    /// <summary>One of 16 sectors clockwise from straight up (up 1, right 5, down 9, left 13).</summary>
    public static int CaculateDir(float fromX, float fromY, float toX, float toY)
    {
        double dx = toX - fromX, dy = toY - fromY;
        // Signed angle from the direction to up: positive when the direction lies clockwise of up.
        return SectorOf(Math.Atan2(dx, dy) * 180 / Math.PI);
    }

    /// <summary>The sector of a signed angle in degrees from up; halves round to even.</summary>
    internal static int SectorOf(double angle)
    {
        if (angle < 0) angle += 360;
        var sector = (int)Math.Round(angle / SectorDegrees, MidpointRounding.ToEven) + 1;
        return Math.Clamp(sector, 1, 16);
    }

    /// <summary>Turns <paramref name="tr"/> to look along (x2 − x1, y2 − y1) with the world's right as its up.</summary>
    public static void PointAToB(Transform tr, float x1, float y1, float x2, float y2)
    {
        var forward = new Vector3(x2 - x1, y2 - y1, 0);
        if (forward.LengthSquared() == 0) return;
        tr.Rotation = LookRotation(forward, Vector3.UnitX);
    }

    /// <summary>Turns <paramref name="tr"/> so that its own <paramref name="axis"/> points at <paramref name="pos"/>.</summary>
    public static void AxisLookAt(Transform tr, Vector3 pos, Vector3 axis)
    {
        var from = Vector3.Transform(axis, tr.Rotation);
        var to = pos - tr.Position;
        if (from.LengthSquared() == 0 || to.LengthSquared() == 0) return;
        var cos = Math.Clamp(Vector3.Dot(Vector3.Normalize(from), Vector3.Normalize(to)), -1, 1);
        var angle = MathF.Acos(cos);
        if (angle < 1e-6f) return;
        var turnAxis = Vector3.Cross(from, to);
        // Opposite directions leave the cross product empty: any axis at right angles to both turns from onto to.
        if (turnAxis.LengthSquared() < 1e-12f) turnAxis = Vector3.Cross(from, MathF.Abs(from.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        tr.Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(turnAxis), angle) * tr.Rotation;
    }

    public static bool IsPointInRect(Vector2 point, RectTransform rect, Camera? camera) =>
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, point, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>The screen point in <paramref name="rect"/>'s space, measured from its top-left corner.</summary>
    public static void ParseScreenPosToLocalCenter(RectTransform rect, Camera? camera, float x, float y, out float px, out float py, out bool ok)
    {
        ok = RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(x, y), camera, out var local);
        var size = rect.Rect.Size;
        px = local.X - size.X / 2;
        py = local.Y + size.Y / 2;
    }

    /// <summary>The rotation whose forward is <paramref name="forward"/> and whose up is as near <paramref name="up"/> as it can be.</summary>
    internal static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}

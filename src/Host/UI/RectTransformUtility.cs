using System.Numerics;
using Halyard.Host.Rendering;

namespace Halyard.Host.UI;

/// <summary>
/// Screen points and UI rectangles. Screen points are pixels from the bottom-left corner. Without a camera the
/// rectangle is taken to be on an overlay canvas, whose world space is the screen's pixels.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>Where the screen point's ray meets the rectangle's plane; false when the ray runs along the plane.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 world)
    {
        Vector3 origin, direction;
        if (camera is null)
        {
            origin = new Vector3(screenPoint, 0);
            direction = Vector3.UnitZ;
        }
        else
        {
            origin = camera.ScreenToWorldPoint(new Vector3(screenPoint, 0));
            direction = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
        }
        var normal = Vector3.Transform(Vector3.UnitZ, rect.Rotation);
        var along = Vector3.Dot(normal, direction);
        if (MathF.Abs(along) < 1e-6f)
        {
            world = default;
            return false;
        }
        world = origin + direction * (Vector3.Dot(normal, rect.Position - origin) / along);
        return true;
    }

    /// <summary>The screen point in the rectangle's local space (relative to its pivot).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world)) return false;
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        var screen = camera is null ? world : camera.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }
}

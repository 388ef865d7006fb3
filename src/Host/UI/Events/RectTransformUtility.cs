using System.Numerics;
using Halyard.Host.Rendering;

namespace Halyard.Host.UI.Events;

/// <summary>Screen points against UI rectangles, seen through a camera or (with none) on the overlay.</summary>
public static class RectTransformUtility
{
    /// <summary>Whether <paramref name="screenPoint"/> lies inside <paramref name="rect"/> as <paramref name="camera"/> sees it.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        new ScreenRay(screenPoint, camera).Hits(rect);

    /// <summary>The point of <paramref name="rect"/>'s plane under <paramref name="screenPoint"/>, in its local space; false when the plane is edge-on.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint) =>
        new ScreenRay(screenPoint, camera).TryLocalPoint(rect.LocalToWorld, out localPoint);

    /// <summary>Where a world point shows on the screen: through the camera, or as is on the overlay.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world) =>
        camera is null ? new Vector2(world.X, world.Y) : ToVector2(camera.WorldToScreenPoint(world));

    private static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);
}

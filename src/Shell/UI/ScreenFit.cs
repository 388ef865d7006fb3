/*
 * Reduces panel and screen to axis-aligned world-space boxes and solves X and Y independently;
 * nothing moves here, the caller adds the returned offset to the panel's position.
 */
using System.Numerics;
using Halyard.Host;

namespace Vantor.UI;

/// <summary>How far to move a panel so that it lies inside the screen on both axes (centred on an axis where it cannot).</summary>
public static class ScreenFit
{
    public static Vector3 InsideOffset(RectTransform panel, RectTransform screen)
    {
        var (pMin, pMax) = Bounds(panel);
        var (sMin, sMax) = Bounds(screen);
        return new Vector3(Axis(pMin.X, pMax.X, sMin.X, sMax.X), Axis(pMin.Y, pMax.Y, sMin.Y, sMax.Y), 0);
    }

    private static float Axis(float min, float max, float screenMin, float screenMax)
    {
        // Tested first, since an oversized panel can only be centred: 0..120 on a 0..100 screen
        // gives 50 - 60 = -10.
        if (max - min > screenMax - screenMin) return (screenMin + screenMax) / 2 - (min + max) / 2;
        if (min < screenMin) return screenMin - min;
        return max > screenMax ? screenMax - max : 0;
    }

    private static (Vector2 Min, Vector2 Max) Bounds(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        // Inverted extremes let the first corner replace both; comparing all four keeps the box
        // right for a rotated rectangle.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            min = Vector2.Min(min, new Vector2(c.X, c.Y));
            max = Vector2.Max(max, new Vector2(c.X, c.Y));
        }
        return (min, max);
    }
}

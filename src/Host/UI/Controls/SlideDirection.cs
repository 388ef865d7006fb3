using System.Numerics;
using Halyard.Host.UI.Events;

namespace Halyard.Host.UI;

/// <summary>Which way a slider's or scroll bar's value grows.</summary>
public enum SlideDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>The geometry sliders and scroll bars share: their axis, and where a pointer lies along a rectangle.</summary>
internal static class SlideGeometry
{
    public static int Axis(this SlideDirection d) => d is SlideDirection.LeftToRight or SlideDirection.RightToLeft ? 0 : 1;
    public static bool Reversed(this SlideDirection d) => d is SlideDirection.RightToLeft or SlideDirection.TopToBottom;

    /// <summary>Anchors a part along the axis from <paramref name="from"/> to <paramref name="to"/> (0 to 1 of its parent), across the whole of the other axis.</summary>
    public static void Anchor(RectTransform part, SlideDirection direction, float from, float to)
    {
        if (direction.Reversed()) (from, to) = (1 - to, 1 - from);
        var horizontal = direction.Axis() == 0;
        part.AnchorMin = horizontal ? new Vector2(from, 0) : new Vector2(0, from);
        part.AnchorMax = horizontal ? new Vector2(to, 1) : new Vector2(1, to);
    }

    /// <summary>Where the pointer lies along <paramref name="area"/>, 0 at its start and 1 at its end in the value's direction; null when it cannot be seen.</summary>
    public static float? PointerFraction(RectTransform area, SlideDirection direction, PointerEventData eventData, float localOffset, float usedLength)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.Position, eventData.PressEventCamera, out var local)) return null;
        var axis = direction.Axis();
        var rect = area.Rect;
        var start = axis == 0 ? rect.X : rect.Y;
        var length = (axis == 0 ? rect.Width : rect.Height) - usedLength;
        if (length <= 0) return null;
        var along = (axis == 0 ? local.X : local.Y) - localOffset - start - usedLength / 2;
        var fraction = Math.Clamp(along / length, 0, 1);
        return direction.Reversed() ? 1 - fraction : fraction;
    }

    /// <summary>How far the pointer is from the handle's centre along the axis, when it is over the handle; else 0.</summary>
    public static float OffsetInHandle(RectTransform? handle, SlideDirection direction, PointerEventData eventData)
    {
        if (handle is null || !RectTransformUtility.RectangleContainsScreenPoint(handle, eventData.Position, eventData.EnterEventCamera)) return 0;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, eventData.Position, eventData.PressEventCamera, out var local)) return 0;
        var centre = handle.Rect.Center;
        return direction.Axis() == 0 ? local.X - centre.X : local.Y - centre.Y;
    }
}

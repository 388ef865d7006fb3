/*
 * Applies anchors and pivots by looking presets up in two tables indexed by enum value. The point
 * and stretch enums are first converted to AnchorPresets, so the setters share one anchor table,
 * and GetNoStrechAnchor searches that table in reverse. The two longer setters write the pivot,
 * then position and anchors through SetAnchor, and the size or offsets last, since those are
 * measured from the anchors.
 */
using System.Numerics;
using Halyard.Host;

namespace Halyard;

/// <summary>Named anchor and pivot presets for UI rectangles.</summary>
public static class RectTransformExtensions
{
    /// <summary>
    /// Indexed by PivotPresets, row by row from the top; y is 1 at the top and 0 at the bottom.
    /// </summary>
    private static readonly Vector2[] Pivots =
    [
        new(0, 1), new(0.5f, 1), new(1, 1),
        new(0, 0.5f), new(0.5f, 0.5f), new(1, 0.5f),
        new(0, 0), new(0.5f, 0), new(1, 0),
    ];

    /// <summary>Anchor min and max by <see cref="AnchorPresets"/> value; <see cref="AnchorPresets.BottomStretch"/> (9) keeps the anchors.</summary>
    private static readonly (Vector2 Min, Vector2 Max)?[] Anchors =
    [
        (new(0, 1), new(0, 1)), (new(0.5f, 1), new(0.5f, 1)), (new(1, 1), new(1, 1)),
        (new(0, 0.5f), new(0, 0.5f)), (new(0.5f, 0.5f), new(0.5f, 0.5f)), (new(1, 0.5f), new(1, 0.5f)),
        (new(0, 0), new(0, 0)), (new(0.5f, 0), new(0.5f, 0)), (new(1, 0), new(1, 0)),
        null,
        (new(0, 0), new(0, 1)), (new(1, 0), new(1, 1)), (new(0.5f, 0), new(0.5f, 1)),
        (new(0, 1), new(1, 1)), (new(0, 0.5f), new(1, 0.5f)), (new(0, 0), new(1, 0)),
        (new(0, 0), new(1, 1)),
    ];

    public static void SetPivot(this RectTransform rect, PivotPresets preset)
    {
        // The unsigned cast turns a negative value into a huge one, so a single comparison rejects
        // both ends of the range.
        if ((uint)preset < (uint)Pivots.Length) rect.Pivot = Pivots[(int)preset];
    }

    /// <summary>Writes the anchored position first, then the anchors.</summary>
    public static void SetAnchor(this RectTransform rect, AnchorPresets allign, float offsetX = 0, float offsetY = 0)
    {
        rect.AnchoredPosition = new Vector2(offsetX, offsetY);
        // For BottomStretch or an undefined value only the position written above takes effect.
        if ((uint)allign >= (uint)Anchors.Length || Anchors[(int)allign] is not { } anchors) return;
        rect.AnchorMin = anchors.Min;
        rect.AnchorMax = anchors.Max;
    }

    public static void SetNoStrechAnchor(this RectTransform rect, NoStrechAnchorPresets allign)
    {
        if (Anchors[(int)ToAnchor(allign)] is not { } anchors) return;
        rect.AnchorMin = anchors.Min;
        rect.AnchorMax = anchors.Max;
    }

    /// <exception cref="InvalidOperationException">The anchors are not one of the nine point presets.</exception>
    public static NoStrechAnchorPresets GetNoStrechAnchor(this RectTransform rect)
    {
        // Stops at index 8, ahead of the null entry; the match is exact on both anchors.
        for (var i = 0; i <= (int)NoStrechAnchorPresets.BottomRight; i++)
            if (Anchors[i] is { } anchors && anchors.Min == rect.AnchorMin && anchors.Max == rect.AnchorMax) return (NoStrechAnchorPresets)i;
        throw new InvalidOperationException("判断不出物体的rect类型");
    }

    public static void SetNoStrechAnchorPositionSize(this RectTransform rect, PivotPresets pivot, NoStrechAnchorPresets allign,
        Vector2 anchorPosition, Vector2 sizeDelta)
    {
        rect.SetPivot(pivot);
        rect.SetAnchor(ToAnchor(allign), anchorPosition.X, anchorPosition.Y);
        rect.SizeDelta = sizeDelta;
    }

    /// <summary>Stretches along the preset's axes with the given insets (offset min, then offset max, then size delta).</summary>
    public static void SetStrechAnchor(this RectTransform rect, PivotPresets pivot, StrechAnchorPresets allign, Vector2 anchorPosition,
        Vector2 sizeDelta, Vector2 leftbottom, Vector2 rightup)
    {
        rect.SetPivot(pivot);
        rect.SetAnchor(ToAnchor(allign), anchorPosition.X, anchorPosition.Y);
        switch (allign)
        {
            case StrechAnchorPresets.StretchAll:
                rect.OffsetMin = leftbottom;
                // The insets are given as positive distances inward, so the upper right one is
                // negated: (10, 20) becomes (-10, -20).
                rect.OffsetMax = -rightup;
                break;
            case StrechAnchorPresets.HorStretchTop or StrechAnchorPresets.HorStretchMiddle or StrechAnchorPresets.HorStretchBottom:
                rect.OffsetMin = new Vector2(leftbottom.X, 0);
                rect.OffsetMax = new Vector2(-rightup.X, 0);
                // Must follow the offsets, which set the height to 0. Insets of 10 and 30 give a
                // width delta of -40, so a parent 400 wide leaves 360.
                rect.SizeDelta = new Vector2(-leftbottom.X - rightup.X, sizeDelta.Y);
                break;
            case StrechAnchorPresets.VertStretchLeft or StrechAnchorPresets.VertStretchRight or StrechAnchorPresets.VertStretchCenter:
                rect.OffsetMin = new Vector2(0, leftbottom.Y);
                rect.OffsetMax = new Vector2(0, -rightup.Y);
                rect.SizeDelta = new Vector2(sizeDelta.X, -leftbottom.Y - rightup.Y);
                break;
        }
    }

    /// <summary>
    /// A numeric cast would not do for the stretch enum: VertStretchLeft is 0 there but 10 in
    /// AnchorPresets. A member renamed on one side only makes the parse throw.
    /// </summary>
    private static AnchorPresets ToAnchor(NoStrechAnchorPresets preset) => Enum.Parse<AnchorPresets>(preset.ToString());
    private static AnchorPresets ToAnchor(StrechAnchorPresets preset) => Enum.Parse<AnchorPresets>(preset.ToString());
}

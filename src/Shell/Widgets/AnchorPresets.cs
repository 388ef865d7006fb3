/*
 * The preset numbers are table indices: RectTransformExtensions looks up pivots and anchors by
 * PivotPresets and AnchorPresets value, so reordering members means reordering its tables. The two
 * narrower enums reach AnchorPresets by member name, while AnchorType is a separate set that
 * RectTransformEx switches on.
 */
namespace Halyard;

public enum PivotPresets
{
    TopLeft = 0, TopCenter = 1, TopRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    BottomLeft = 6, BottomCenter = 7, BottomRight = 8,
}

public enum AnchorPresets
{
    TopLeft = 0, TopCenter = 1, TopRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    BottomLeft = 6, BottomCenter = 7, BottomRight = 8,
    BottomStretch = 9,
    VertStretchLeft = 10, VertStretchRight = 11, VertStretchCenter = 12,
    HorStretchTop = 13, HorStretchMiddle = 14, HorStretchBottom = 15,
    StretchAll = 16,
}

/// <summary>The point presets and <see cref="BottomStretch"/>; turned into <see cref="AnchorPresets"/> by name.</summary>
public enum NoStrechAnchorPresets
{
    /// <summary>
    /// The values 0 to 8 must equal those in AnchorPresets, because GetNoStrechAnchor casts a table
    /// index straight to this enum.
    /// </summary>
    TopLeft = 0, TopCenter = 1, TopRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    BottomLeft = 6, BottomCenter = 7, BottomRight = 8,
    BottomStretch = 9,
}

/// <summary>The stretching presets; turned into <see cref="AnchorPresets"/> by name.</summary>
public enum StrechAnchorPresets
{
    VertStretchLeft = 0, VertStretchRight = 1, VertStretchCenter = 2,
    HorStretchTop = 3, HorStretchMiddle = 4, HorStretchBottom = 5,
    StretchAll = 6,
}

public enum AnchorType { TopRight = 0, TopLeft = 1, Stretch = 2, StretchTop = 3 }

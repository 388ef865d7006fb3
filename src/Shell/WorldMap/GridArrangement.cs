using System.Numerics;

namespace Halyard;

/// <summary>
/// The geometry an arrangement fixes: its corner in the unit square, and the sign with which columns (x) and rows
/// (y) run away from that corner in the container's space.
/// </summary>
internal static class GridArrangement
{
    public static Vector2 Corner(GridItemArrangeType type) => type switch
    {
        GridItemArrangeType.BottomLeftToTopRight => new Vector2(0, 0),
        GridItemArrangeType.TopRightToBottomLeft => new Vector2(1, 1),
        GridItemArrangeType.BottomRightToTopLeft => new Vector2(1, 0),
        _ => new Vector2(0, 1),
    };

    public static Vector2 Sign(GridItemArrangeType type) => type switch
    {
        GridItemArrangeType.BottomLeftToTopRight => new Vector2(1, 1),
        GridItemArrangeType.TopRightToBottomLeft => new Vector2(-1, -1),
        GridItemArrangeType.BottomRightToTopLeft => new Vector2(-1, 1),
        _ => new Vector2(1, -1),
    };

    /// <summary>How far into a size a pivot lies, measured from the side the grid starts at.</summary>
    public static Vector2 FromStart(Vector2 sign, Vector2 pivot) =>
        new(sign.X > 0 ? pivot.X : 1 - pivot.X, sign.Y > 0 ? pivot.Y : 1 - pivot.Y);

    /// <summary>The interval of one coordinate the container may take: from 0 away from the grid's direction, by <paramref name="max"/>.</summary>
    public static float Clamp(float value, float sign, float max)
    {
        var end = -sign * Math.Max(max, 0);
        return Math.Clamp(value, Math.Min(0, end), Math.Max(0, end));
    }
}

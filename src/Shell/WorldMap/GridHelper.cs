using System.Globalization;
using Halyard.Host;

namespace Halyard;

/// <summary>
/// Which map cells a straight route between two cells touches, with a band two cells wide on either side of its
/// middle, and whether a cell lies within a circle. Pure functions; the scripts get Lua tables.
/// </summary>
public static class GridHelper
{
    /// <summary>The touched cells from (x1, y1) to (x2, y2): {["1"] = {X = x, Y = y}, ["2"] = ...} in route order.</summary>
    public static LuaTable GetTouchedPosBetweenTwoPoints(int x1, int y1, int x2, int y2)
    {
        var cells = GetTouchedPosBetweenTwoPoints(new Vector2Int(x1, y1), new Vector2Int(x2, y2));
        var table = ScriptTables.New();
        for (var i = 0; i < cells.Count; i++)
            table[(i + 1).ToString(CultureInfo.InvariantCulture)] = ScriptTables.Point(cells[i].X, cells[i].Y);
        return table;
    }

    /// <summary>The touched cells between two cells, neither end among them.</summary>
    public static List<Vector2Int> GetTouchedPosBetweenTwoPoints(Vector2Int from, Vector2Int to)
    {
        var cells = GetTouchedPos(to - from);
        for (var i = 0; i < cells.Count; i++) cells[i] += from;
        return cells;
    }

    /// <summary>
    /// The touched cells from the origin to <paramref name="target"/>. Walks the route's major axis in half cells:
    /// between cells it takes the two cells either side, on a cell a cross of radius 2 (or, where the route passes
    /// exactly between two rows, the pair and their neighbours).
    /// </summary>
    public static List<Vector2Int> GetTouchedPos(Vector2Int target)
    {
        var steep = Math.Abs(target.X) < Math.Abs(target.Y);
        var (c, d) = steep ? (target.Y, target.X) : (target.X, target.Y);
        var cells = new UniqueCells();
        var slope = (float)d / c;
        var halfStep = c > 0 ? 0.5f : -0.5f;
        for (var i = 1; i < 2L * Math.Abs((long)c); i++)
        {
            var f = halfStep * i;
            var g = slope * f;
            var onHalf = g - MathF.Floor(g) == 0.5f;
            if (i % 2 == 1)
            {
                if (onHalf) continue;
                var near = Nearest(g);
                cells.Add((int)MathF.Ceiling(f), near);
                cells.Add((int)MathF.Floor(f), near);
            }
            else if (!onHalf)
            {
                int major = (int)f, minor = Nearest(g);
                cells.Add(major, minor);
                cells.Add(major + 1, minor);
                cells.Add(major + 2, minor);
                cells.Add(major - 1, minor);
                cells.Add(major - 2, minor);
                cells.Add(major, minor + 1);
                cells.Add(major, minor + 2);
                cells.Add(major, minor - 1);
                cells.Add(major, minor - 2);
            }
            else
            {
                int major = (int)f, above = (int)MathF.Ceiling(g), below = (int)MathF.Floor(g);
                cells.Add(major, above);
                cells.Add(major, below);
                cells.Add(major + 1, above);
                cells.Add(major - 1, below);
                cells.Add(major, above + 1);
                cells.Add(major, below + 1);
                cells.Add(major, above - 1);
                cells.Add(major, below - 1);
            }
        }
        var result = new List<Vector2Int>(cells.List.Count);
        foreach (var (major, minor) in cells.List)
        {
            var cell = steep ? new Vector2Int(minor, major) : new Vector2Int(major, minor);
            if (cell != Vector2Int.Zero && cell != target) result.Add(cell);
        }
        return result;
    }

    private static int Nearest(float g) => (int)MathF.Round(g);

    /// <summary>Whether (x, y) is within <paramref name="r"/> of (x0, y0); the squared distance in 32-bit integers.</summary>
    public static bool IsInCircle(int x0, int y0, float r, int x, int y)
    {
        var dx = x - x0;
        var dy = y - y0;
        var squared = unchecked(dx * dx + dy * dy);
        return Math.Sqrt(squared) <= r;
    }

    /// <summary>Cells in the order first added, each once; a long route touches thousands, so presence is a set lookup.</summary>
    private sealed class UniqueCells
    {
        private readonly HashSet<(int, int)> _seen = new();
        public List<(int Major, int Minor)> List { get; } = new();

        public void Add(int major, int minor)
        {
            if (_seen.Add((major, minor))) List.Add((major, minor));
        }
    }
}

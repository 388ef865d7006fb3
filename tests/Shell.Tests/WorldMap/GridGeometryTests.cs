/*
 * Compares the grid helpers and the curve sampler with cells, points and weights worked out by
 * hand. The route tests share one table, whose (3, 0) route also serves for the steep case and for
 * the call from Lua. The curve tests copy the shared control points into a component of their own,
 * so none changes them for another. xUnit makes a new instance for each test case, so each has its
 * own host scope, closed by Dispose.
 */
using System.Numerics;
using Halyard.Host;
using Halyard.Shell.Tests.Lua;

namespace Halyard.Shell.Tests.WorldMap;

/// <summary>
/// The grid geometry the scripts call: the cells a route touches (with its band), the circle test, the cell-list
/// operations and the curve sampler, each against worked examples.
/// </summary>
public sealed class GridGeometryTests : IDisposable
{
    private readonly HostScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private static Vector2Int[] Cells(params (int X, int Y)[] cells) => cells.Select(c => new Vector2Int(c.X, c.Y)).ToArray();

    /// <summary>The cells of the route to (3, 0), in order: the crosses reach past both ends.</summary>
    private static readonly Vector2Int[] ThreeAlong =
        Cells((1, 0), (2, 0), (-1, 0), (1, 1), (1, 2), (1, -1), (1, -2), (4, 0), (2, 1), (2, 2), (2, -1), (2, -2));

    /// <summary>
    /// Each row holds a target relative to the origin and the cells expected, in order. For (3, 0)
    /// the cross of (1, 0) comes first, two cells along each arm: (2, 0), (-1, 0), then its column.
    /// The cross of (2, 0) adds only what is new, and the ends (0, 0) and (3, 0) are left out.
    /// </summary>
    public static TheoryData<int, int, Vector2Int[]> Routes => new()
    {
        { 1, 0, [] },
        { 0, 0, [] },
        { 3, 0, ThreeAlong },
        { 2, 1, Cells((1, 0), (1, 1), (1, 2), (1, -1)) },
        // Steep: the mirror image.
        { 0, 3, ThreeAlong.Select(c => new Vector2Int(c.Y, c.X)).ToArray() },
        // Backwards: the half steps count down from the origin, and each cross still lists its larger side first.
        { -3, 0, Cells((-1, 0), (1, 0), (-2, 0), (-1, 1), (-1, 2), (-1, -1), (-1, -2), (-4, 0), (-2, 1), (-2, 2), (-2, -1), (-2, -2)) },
        { 0, -1, [] },
        // On the diagonal neither axis is steeper: x leads; its half steps fall exactly between two rows and add nothing.
        { 2, 2, Cells((1, 1), (2, 1), (3, 1), (0, 1), (-1, 1), (1, 2), (1, 3), (1, 0), (1, -1)) },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void The_touched_cells_of_a_route_are_its_band_without_its_ends(int x, int y, Vector2Int[] expected)
    {
        Assert.Equal(expected, GridHelper.GetTouchedPos(new Vector2Int(x, y)));
        var from = new Vector2Int(-7, 11);
        Assert.Equal(expected.Select(c => c + from), GridHelper.GetTouchedPosBetweenTwoPoints(from, from + new Vector2Int(x, y)));
    }

    [Fact]
    public void A_long_route_touches_each_cell_once()
    {
        var cells = GridHelper.GetTouchedPos(new Vector2Int(1199, -433));
        Assert.Equal(cells.Count, cells.Distinct().Count());
        Assert.DoesNotContain(Vector2Int.Zero, cells);
        Assert.DoesNotContain(new Vector2Int(1199, -433), cells);
        // The line passes x = 600 at y = 600 * -433 / 1199, about -216.7, so the nearest row is
        // -217.
        Assert.Contains(new Vector2Int(600, -217), cells);
    }

    [Fact]
    public void The_script_form_gives_the_cells_under_the_texts_one_up()
    {
        using var lua = new LuaFixture();
        // The keys are texts, so t[1] finds nothing. Lua defines no order for pairs, so it only
        // counts the entries, and tostring(i) then reads them in route order.
        var result = lua.Run("""
            local t = CS.Halyard.GridHelper.GetTouchedPosBetweenTwoPoints(5, 5, 8, 5)
            local cells, count = {}, 0
            for k in pairs(t) do count = count + 1 end
            for i = 1, count do cells[#cells + 1] = t[tostring(i)].X .. "," .. t[tostring(i)].Y end
            return count, table.concat(cells, " "), t[1], math.type(t["1"].X)
            """);
        Assert.Equal(12L, result[0]);
        Assert.Equal(string.Join(" ", ThreeAlong.Select(c => $"{c.X + 5},{c.Y + 5}")), result[1]);
        Assert.Null(result[2]);
        Assert.Equal("integer", result[3]);
    }

    /// <summary>
    /// (3, 4) lies exactly 5 from the centre, so the edge counts as inside. (11, -9) is about 1.414
    /// from (10, -10), between the radii 1.4 and 1.5. A radius of 0 still holds the centre, but a
    /// negative one does not, which comparing squares alone would get wrong.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5, 3, 4, true)]
    [InlineData(0, 0, 4.9f, 3, 4, false)]
    [InlineData(10, -10, 0, 10, -10, true)]
    [InlineData(10, -10, 1.5f, 11, -9, true)]
    [InlineData(10, -10, 1.4f, 11, -9, false)]
    [InlineData(0, 0, -1, 0, 0, false)]
    public void A_cell_is_in_the_circle_when_its_distance_is_at_most_the_radius(int x0, int y0, float r, int x, int y, bool inside) =>
        Assert.Equal(inside, GridHelper.IsInCircle(x0, y0, r, x, y));

    [Fact]
    public void Cell_lists_add_uniquely_move_in_place_and_remove_first_occurrences()
    {
        var list = new List<Vector2Int>(Cells((1, 1), (2, 2), (1, 1)));
        list.AddUnique(new Vector2Int(2, 2));
        list.AddUnique(new Vector2Int(3, 3));
        // The list form also checks against what it has just added: (4, 4) comes twice and goes in
        // once.
        list.AddUnique(Cells((3, 3), (4, 4), (4, 4), (1, 1)));
        Assert.Equal(Cells((1, 1), (2, 2), (1, 1), (3, 3), (4, 4)), list);

        list.Offset(new Vector2Int(10, -1));
        Assert.Equal(Cells((11, 0), (12, 1), (11, 0), (13, 2), (14, 3)), list);

        // This changes the list itself, unlike LINQ's Except, which returns a new sequence. One
        // (11, 0) takes out only the first of the two, and the absent (99, 99) is passed over.
        list.Except(new List<Vector2Int>(Cells((11, 0), (99, 99), (14, 3))));
        Assert.Equal(Cells((12, 1), (11, 0), (13, 2)), list);
    }

    /// <summary>
    /// A cubic needs four points; the fifth, far off at (9, 9), would pull the results away if it
    /// were used.
    /// </summary>
    private static readonly List<Vector2> Controls = [new(0, 0), new(1, 2), new(3, 3), new(4, 0), new(9, 9)];

    [Fact]
    public void A_sampled_Bezier_curve_runs_from_the_first_control_point_to_the_last_of_its_degree()
    {
        var curve = new SceneObject("curve").AddComponent<DrawBezierAndB>();
        (curve.n, curve.drawType, curve.part) = (3, BezierDrawType.Bezier, 20);
        curve.controlPoints.AddRange(Controls);
        curve.Draw();
        Assert.Equal(21, curve.points.Count);
        Assert.Equal(Controls[0], curve.points[0]);
        Assert.Equal(Controls[3], curve.points[20]);
        // Halfway: (P0 + 3 P1 + 3 P2 + P3) / 8.
        Assert.True(Vector2.Distance(new Vector2(2, 15f / 8), curve.points[10]) < 1e-5f);
        // The weight of point 2 in degree 5 at one half is 10 / 32: 5 over 2 is 10, and 0.5^5 is 1
        // / 32.
        Assert.Equal(10, DrawBezierAndB.BaseBezier(0.5f, 2, 5) * 32, 4);
        Assert.Equal(new[] { 1, 1, 2, 6, 120, 479001600 }, new[] { 0, 1, 2, 3, 5, 12 }.Select(DrawBezierAndB.Fa));
    }

    [Fact]
    public void A_B_spline_segment_weighs_its_control_points_by_the_uniform_basis()
    {
        // The cubic basis at 0 is 1/6, 4/6, 1/6, 0, and its weights add up to one everywhere.
        Assert.Equal(new[] { 1 / 6f, 4 / 6f, 1 / 6f, 0 }, Enumerable.Range(0, 4).Select(l => DrawBezierAndB.BaseBSpline(0, l, 3)), new Near());
        foreach (var t in new[] { 0.1f, 0.5f, 0.9f })
            Assert.Equal(1, Enumerable.Range(0, 4).Sum(l => DrawBezierAndB.BaseBSpline(t, l, 3)), 4);
        Assert.Equal(1, Enumerable.Range(0, 13).Sum(l => DrawBezierAndB.BaseBSpline(0.3f, l, 12)), 3);
        var curve = new SceneObject("spline").AddComponent<DrawBezierAndB>();
        (curve.n, curve.drawType, curve.part) = (3, BezierDrawType.BSpline, 4);
        curve.controlPoints.AddRange(Controls);
        curve.Draw();
        Assert.Equal(5, curve.points.Count);
        // At t = 0 the fourth weight is 0, giving (7, 11) / 6. At t = 1 the weights have shifted
        // by one point and the first is 0, giving (17, 14) / 6.
        Assert.True(Vector2.Distance((Controls[0] + 4 * Controls[1] + Controls[2]) / 6, curve.points[0]) < 1e-5f);
        Assert.True(Vector2.Distance((Controls[1] + 4 * Controls[2] + Controls[3]) / 6, curve.points[4]) < 1e-5f);
    }

    [Fact]
    public void Too_few_control_points_sample_nothing_and_the_direct_call_says_why()
    {
        var curve = new SceneObject("short").AddComponent<DrawBezierAndB>();
        curve.n = 4;
        curve.controlPoints.AddRange(Controls.Take(4));
        // A leftover point, so that the empty list below proves that Draw clears old samples even
        // when it makes no new ones.
        curve.points.Add(Vector2.One);
        curve.Draw();
        Assert.Empty(curve.points);
        Assert.Contains("needs 5 control points", Assert.Throws<ArgumentException>(() => DrawBezierAndB.Bezier(0.5f, 4, curve.controlPoints)).Message);
    }

    private sealed class Near : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-5f;
        /// <summary>
        /// Values that count as equal must share a hash code, and with a tolerance only a constant
        /// ensures that.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}

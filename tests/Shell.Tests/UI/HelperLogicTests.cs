/*
 * Checks the Helper functions that compute something themselves, mostly with tables of inputs
 * whose results can be worked out by hand. The geometric tests build small scene trees, call one
 * helper and compare positions or rotations; the text tests measure a real Text component made by
 * NewText. RandomAnchoredPos is the one that carries state between calls, in the lists _xIndex and
 * _yIndex held by Helper, so its test reads them after each call. ShellScope supplies the host and
 * collects the errors that FindChildX logs.
 */
using System.Numerics;
using Halyard.Host;
using Halyard.Host.Text;
using Halyard.Host.UI;
using Halyard.Shell.Tests.Core;
using Text = Halyard.Host.UI.Text;

namespace Halyard.Shell.Tests.UI;

/// <summary>The helpers with logic of their own: directions, distances, texts, colours, slots, lists and placement.</summary>
public sealed class HelperLogicTests : IDisposable
{
    private readonly ShellScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Sectors are 22.5 degrees wide and numbered from 1. Right is 90 degrees, 90 / 22.5 = 4, so
    /// sector 5. Just left of up is almost 360 degrees, which rounds to 16 and is held at sector
    /// 16, while just right of up gives 1. Two equal points have no direction and count as up.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(1, 0, 5)]
    [InlineData(0, -1, 9)]
    [InlineData(-1, 0, 13)]
    [InlineData(1, 1, 3)]
    [InlineData(-0.001f, 1, 16)]
    [InlineData(0.001f, 1, 1)]
    [InlineData(0, 0, 1)]
    public void Directions_fall_in_sixteen_sectors_clockwise_from_up(float x, float y, int sector) =>
        Assert.Equal(sector, Helper.CaculateDir(0, 0, x, y));

    /// <summary>
    /// The angle is brought into 0 to 360, divided by 22.5, rounded, increased by one and held at
    /// 16 at most. So -180 becomes 180, which gives 8 and sector 9, the same as 180 itself.
    /// </summary>
    [Theory]
    [InlineData(11.25, 1)]   // 0.5 rounds to 0
    [InlineData(33.75, 3)]   // 1.5 rounds to 2
    [InlineData(56.25, 3)]   // 2.5 rounds to 2
    [InlineData(-11.25, 16)] // 348.75: 15.5 rounds to 16, clamped
    [InlineData(-33.75, 15)] // 326.25: 14.5 rounds to 14
    [InlineData(180, 9)]
    [InlineData(-180, 9)]
    public void Sector_boundaries_round_halves_to_even(double angle, int sector) => Assert.Equal(sector, Helper.SectorOf(angle));

    /// <summary>
    /// The fraction is cut off, not rounded: the diagonal 1.414 becomes 1 and 2.9 becomes 2. The
    /// result does not depend on the direction between the points.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1, 1)]
    [InlineData(0, 0, 3, 4, 5)]
    [InlineData(0, 0, -2.9f, 0, 2)]
    [InlineData(5, 5, 5, 5, 0)]
    public void Distances_are_truncated(float x1, float y1, float x2, float y2, float expected) =>
        Assert.Equal(expected, Helper.CaculateDistance(x1, y1, x2, y2));

    /// <summary>
    /// Leading # signs are dropped however many there are, and a channel is its byte over 255: 80
    /// in hex is 128, hence 128 / 255. Digits outside hex raise a FormatException.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1, 128 / 255f, 0)]
    [InlineData("##00ff00", 0, 1, 0)]
    [InlineData("0000FF", 0, 0, 1)]
    public void Hex_colours_are_opaque(string hex, float r, float g, float b)
    {
        var c = Helper.HexToColor(hex);
        Assert.Equal((r, g, b, 1f), (c.R, c.G, c.B, c.A));
        Assert.Throws<FormatException>(() => Helper.HexToColor("#GG0000"));
    }

    /// <summary>
    /// The dingbat range runs from U+2702 to U+27B0 with both ends included; the neighbours U+2701
    /// and U+27B1 mark where it stops. Chinese characters are no surrogates and lie outside that
    /// range.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("plain 中文", false)]
    [InlineData("a😀b", true)]
    [InlineData("\u2702", true)]
    [InlineData("\u27B0", true)]
    [InlineData("\u27B1", false)]
    [InlineData("\u2701", false)]
    public void Emoji_are_the_surrogates_and_the_dingbats(string text, bool contains) => Assert.Equal(contains, Helper.TextContainEomji(text));

    /// <summary>
    /// Font and size are fixed so that the chosen widths decide where a line breaks; a height of 24
    /// holds one line at size 20.
    /// </summary>
    private static Text NewText(float width, float height)
    {
        var text = SceneObject.CreateUI("label").AddComponent<Text>();
        text.Font = Font.BuiltIn("Arial.ttf");
        text.FontSize = 20;
        text.RectTransform.SizeDelta = new Vector2(width, height);
        return text;
    }

    [Theory]
    [InlineData("")]
    [InlineData("Hi")]
    [InlineData("a😀")]
    public void A_text_that_fits_one_line_is_left_as_it_is(string content) => Assert.Equal(content, Helper.TextEllipsis(NewText(200, 24), content));

    /// <summary>
    /// The second text is built of surrogate pairs, so that dropping the last character of the line
    /// can fall inside a pair.
    /// </summary>
    [Theory]
    [InlineData("one two three four five six seven eight nine ten")]
    [InlineData("😀a😀a😀a😀a😀a😀a😀a😀a😀a😀a😀a😀a😀a😀a😀a😀a😀a😀a😀a😀a😀a😀a😀a😀a😀a😀a😀a😀a😀a😀a😀a")]
    public void A_longer_text_keeps_its_first_line_less_one_and_dots(string content)
    {
        var text = NewText(120, 24);
        var shortened = Helper.TextEllipsis(text, content);
        Assert.EndsWith("...", shortened);
        var kept = shortened[..^3];
        Assert.StartsWith(kept, content);
        Assert.True(kept.Length < content.Length);
        // A high surrogate at the end would mean that its low half had been cut away, leaving an
        // invalid string.
        Assert.False(kept.Length > 0 && char.IsHighSurrogate(kept[^1]), "half a character kept");
        // One unit of slack allows for rounding in the measured width.
        Assert.True(Helper.GetTextWidth(text, kept) <= 120 + 1, "the kept part fits the line");
    }

    [Fact]
    public void Measures_use_the_element_settings_and_units()
    {
        var text = NewText(100, 24);
        Assert.Equal(0, Helper.GetTextWidth(text, ""));
        Assert.True(Helper.GetTextWidth(text, "abab") > Helper.GetTextWidth(text, "ab"));
        // Serves as the base for two comparisons: a second line and a doubled font size must both
        // raise the height by more than half. Changing FontSize on the same element shows that the
        // settings are read at each call.
        var one = Helper.GetTextHeight(text, "ab");
        Assert.True(one > 0);
        Assert.True(Helper.GetTextHeight(text, "ab\nab") > 1.5f * one);
        text.FontSize = 40;
        Assert.True(Helper.GetTextHeight(text, "ab") > 1.5f * one);
    }

    [Fact]
    public void Scattered_labels_never_repeat_a_slot_before_all_were_used()
    {
        var bound = SceneObject.CreateUI("bound").RectTransform!;
        bound.SizeDelta = new Vector2(1000, 50);
        var label = SceneObject.CreateUI("label").RectTransform!;
        for (var round = 0; round < 3; round++)
        {
            // Four calls use up the four horizontal slots, and the next round starts with an
            // emptied list, so at the end of a round it holds 0 to 3 in some order.
            for (var i = 0; i < 4; i++)
            {
                var before = label.AnchoredPosition;
                Helper.RandomAnchoredPos(label, bound, isHero: false);
                // The slot just drawn is the last entry. Even slots move the label left and odd
                // ones right, by 200 with up to 30 of scatter, counted from where the label was
                // before the call.
                var c = Helper._xIndex[^1];
                var dx = label.AnchoredPosition.X - before.X;
                Assert.InRange(c % 2 == 0 ? -dx : dx, 200 - 30, 200 + 30);
                // Rows are 40 apart and start 50 above the previous position, so row 2 lies 130
                // higher.
                Assert.Equal(before.Y + 50 + Helper._yIndex[^1] * 40, label.AnchoredPosition.Y, 3);
            }
            Assert.Equal([0, 1, 2, 3], Helper._xIndex.Order());
        }
        Helper.RandomAnchoredPos(label, bound, isHero: true);
        // The four slots were used up by the round before, so one entry remains after this call.
        Assert.Single(Helper._xIndex);
        // Twenty calls exceed the seven rows, so the row list has to start over on the way without
        // ever holding a row twice.
        for (var i = 0; i < 20; i++)
        {
            Helper.RandomAnchoredPos(label, bound, isHero: false);
            Assert.Equal(Helper._yIndex.Count, Helper._yIndex.Distinct().Count());
            Assert.InRange(Helper._yIndex.Count, 1, 7);
        }
    }

    [Fact]
    public void Filling_a_grid_shows_count_children_and_copies_the_first_for_the_rest()
    {
        var root = new SceneObject("root").Transform;
        for (var i = 0; i < 3; i++) new SceneObject("item" + i).Transform.SetParent(root, false);
        var calls = new List<(string, bool, int)>();
        Helper.FillGrid(root, 5, (obj, isNew, index) => calls.Add((obj.Name, isNew, index)));
        Assert.Equal(5, root.ChildCount);
        Assert.All(root.Children, c => Assert.True(c.SceneObject.ActiveSelf));
        // Existing children are reused first and reported as not new; entries 3 and 4 are copies
        // of the first child, which also keep its name.
        Assert.Equal([("item0", false, 0), ("item1", false, 1), ("item2", false, 2), ("item0", true, 3), ("item0", true, 4)], calls);

        // Without a callback the grid still adjusts visibility. Surplus children are hidden, not
        // destroyed, so five remain for later use.
        Helper.FillGrid(root, 2, null);
        Assert.Equal([true, true, false, false, false], root.Children.Select(c => c.SceneObject.ActiveSelf));
        Helper.FillGrid(root, 0, (_, _, _) => Assert.Fail("no entry to fill"));
        Assert.All(root.Children, c => Assert.False(c.SceneObject.ActiveSelf));
    }

    [Fact]
    public void FindChildX_gives_the_object_or_its_component_and_reports_a_miss()
    {
        var root = SceneObject.CreateUI("root");
        var leaf = SceneObject.CreateUI("leaf");
        var mid = new SceneObject("mid");
        mid.Transform.SetParent(root.Transform, false);
        leaf.Transform.SetParent(mid.Transform, false);
        var image = leaf.AddComponent<Image>();
        // The type name SceneObject returns the object itself; other names are looked up as
        // components on the object at that path.
        Assert.Same(leaf, Helper.FindChildX(root.Transform, "SceneObject", "mid/leaf"));
        Assert.Same(image, Helper.FindChildX(root.Transform, "Image", "mid/leaf"));
        Assert.Null(Helper.FindChildX(root.Transform, "Text", "mid/leaf"));
        Assert.Null(Helper.FindChildX(root.Transform, "SceneObject", "mid/none"));
        // The logged error names the path that could not be found, mid/none.
        Assert.Contains(_scope.Errors, e => e.Contains("FindChildX failed, id:mid/none,parent=", StringComparison.Ordinal));
    }

    [Fact]
    public void Detail_buttons_fan_out_symmetrically_around_the_origin_point()
    {
        var parent = new SceneObject("menu").Transform;
        var pivot = new SceneObject("pivot").Transform;
        pivot.SetParent(parent, false);
        var buttons = Enumerable.Range(0, 3).Select(i =>
        {
            var b = SceneObject.CreateUI("b" + i);
            b.AddComponent<Button>();
            // The buttons share the pivot's parent. The helper receives no button list, so it has
            // to reach them through that parent.
            b.Transform.SetParent(parent, false);
            return b.Transform;
        }).ToList();
        var pivot1 = new SceneObject("pivot1").Transform;
        var origin = new SceneObject("origin").Transform;
        origin.Position = new Vector3(0, 100, 0);
        Helper.SetDetailBtns(pivot, pivot1, origin, 60);
        var xs = buttons.Select(b => MathF.Round(b.Position.X, 3)).Order().ToList();
        // Three buttons 60 degrees apart stand at -60, 0 and 60 degrees on a circle of radius 100,
        // the distance of the origin point: 100 * sin 60 = 86.603. Sorting leaves open which
        // button gets which place.
        Assert.Equal([-86.603f, 0, 86.603f], xs);
        Assert.All(buttons, b => Assert.Equal(100, b.Position.Length(), 3));
        Assert.Equal(origin.Position, pivot1.Position);
    }

    [Fact]
    public void Screen_points_and_rectangles_edges_included()
    {
        var rect = SceneObject.CreateUI("area").RectTransform!;
        rect.SizeDelta = new Vector2(100, 60);
        // Centred on (50, 30), the rectangle covers (0, 0) to (100, 60), so the first two points
        // are its exact corners.
        rect.Position = new Vector3(50, 30, 0);
        Assert.True(Helper.IsPointInRect(new Vector2(0, 0), rect, null));
        Assert.True(Helper.IsPointInRect(new Vector2(100, 60), rect, null));
        Assert.False(Helper.IsPointInRect(new Vector2(100.5f, 30), rect, null));
        Helper.ParseScreenPosToLocalCenter(rect, null, 50, 30, out var px, out var py, out var ok);
        // The point is the rectangle's centre, locally (0, 0); the helper then takes half the
        // width from x and adds half the height to y, giving (-50, 30).
        Assert.Equal((-50f, 30f, true), (px, py, ok));
    }

    [Fact]
    public void Looking_along_a_direction_and_pointing_an_axis_at_a_point()
    {
        var tr = new SceneObject("arrow").Transform;
        Helper.PointAToB(tr, 1, 1, 4, 5);
        // From (1, 1) to (4, 5) is (3, 4) with length 5, so the forward axis must become (0.6,
        // 0.8, 0).
        AssertNear(new Vector3(0.6f, 0.8f, 0), Vector3.Transform(Vector3.UnitZ, tr.Rotation));
        // The dot product is the z part of the turned up axis; zero means that this axis stays in
        // the XY plane.
        AssertNear(Vector3.UnitZ * Vector3.Dot(Vector3.UnitZ, Vector3.Transform(Vector3.UnitY, tr.Rotation)), Vector3.Zero);

        tr.Rotation = Quaternion.Identity;
        tr.Position = new Vector3(1, 1, 0);
        Helper.AxisLookAt(tr, new Vector3(4, 1, 0), -Vector3.UnitY);
        AssertNear(Vector3.UnitX, Vector3.Transform(-Vector3.UnitY, tr.Rotation));
        // The second target lies on the opposite side, so the arrow must turn half round from the
        // rotation left by the first call.
        Helper.AxisLookAt(tr, new Vector3(-2, 1, 0), -Vector3.UnitY);
        AssertNear(-Vector3.UnitX, Vector3.Transform(-Vector3.UnitY, tr.Rotation));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{actual} is not {expected}");
}

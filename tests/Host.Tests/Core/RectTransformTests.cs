/*
 * Checks how a UI rectangle gets its place and size from anchors, pivot, anchored position and
 * size delta, and when that result is worked out again. The constructor sets up a 400 x 300 parent
 * with its corner at the world origin, Child hangs a rectangle under it, and WorldBox reads the
 * outcome in world units. Expected numbers can therefore be worked out by hand from the parent's
 * edges. Further tests cover nesting, change tracking, edge insets, reparenting and rejected or
 * negative sizes.
 */
using System.Numerics;
using Halyard.Host.Logging;
using Halyard.Host.Time;

namespace Halyard.Host.Tests.Core;

public sealed class RectTransformTests : IDisposable
{
    private readonly ManualHost _host = new();
    private readonly RectTransform _parent;

    /// <summary>A 400 x 300 parent whose rectangle spans (0, 0) to (400, 300) in world space.</summary>
    public RectTransformTests()
    {
        _parent = SceneObject.CreateUI("parent").RectTransform!;
        // With the pivot in the bottom-left corner, resizing the parent moves only its right and
        // top edges; the origin corner stays put.
        _parent.Pivot = Vector2.Zero;
        _parent.SizeDelta = new Vector2(400, 300);
    }

    public void Dispose() => _host.Dispose();

    private RectTransform Child(Transform? parent = null, string name = "child")
    {
        var rect = SceneObject.CreateUI(name).RectTransform!;
        // Local values are kept on joining, so a new child starts from its default placement
        // relative to the parent, wherever it was created.
        rect.SetParent(parent ?? _parent, worldPositionStays: false);
        return rect;
    }

    private static (Vector2 Min, Vector2 Max) WorldBox(RectTransform rect)
    {
        // Corners run bottom-left, top-left, top-right, bottom-right, so 0 and 2 are the minimum
        // and maximum as long as the rectangle is not rotated.
        var c = rect.GetWorldCorners();
        return (new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
    }

    /// <summary>
    /// Size is the anchor span plus the size delta, and the pivot sits at the anchor reference
    /// point plus the anchored position. Top left: the anchor is (0, 300), the pivot lands on (10,
    /// 320), and 40 x 30 hangs below and right of it, giving (10, 290) to (50, 320). Stretched
    /// horizontally: the width is 400 + 40 = 440 around x = 200 + 10 = 210, giving -10 to 430.
    /// </summary>
    public static TheoryData<float[], float[], float[], float[], float[]> Presets => new()
    {
        // anchor min, anchor max, pivot, expected world min, expected world max; anchored position (10, 20), size delta (40, 30)
        { [0, 1], [0, 1], [0, 1], [10, 290], [50, 320] },                 // top left
        { [0.5f, 1], [0.5f, 1], [0.5f, 1], [190, 290], [230, 320] },      // top centre
        { [1, 1], [1, 1], [1, 1], [370, 290], [410, 320] },               // top right
        { [0, 0.5f], [0, 0.5f], [0, 0.5f], [10, 155], [50, 185] },        // middle left
        { [0.5f, 0.5f], [0.5f, 0.5f], [0.5f, 0.5f], [190, 155], [230, 185] },
        { [1, 0.5f], [1, 0.5f], [1, 0.5f], [370, 155], [410, 185] },
        { [0, 0], [0, 0], [0, 0], [10, 20], [50, 50] },                   // bottom left
        { [0.5f, 0], [0.5f, 0], [0.5f, 0], [190, 20], [230, 50] },
        { [1, 0], [1, 0], [1, 0], [370, 20], [410, 50] },
        { [0, 0], [0, 1], [0, 0.5f], [10, 5], [50, 335] },                // stretched vertically, left
        { [1, 0], [1, 1], [1, 0.5f], [370, 5], [410, 335] },
        { [0.5f, 0], [0.5f, 1], [0.5f, 0.5f], [190, 5], [230, 335] },
        { [0, 1], [1, 1], [0.5f, 1], [-10, 290], [430, 320] },            // stretched horizontally, top
        { [0, 0.5f], [1, 0.5f], [0.5f, 0.5f], [-10, 155], [430, 185] },
        { [0, 0], [1, 0], [0.5f, 0], [-10, 20], [430, 50] },
        { [0, 0], [1, 1], [0.5f, 0.5f], [-10, 5], [430, 335] },           // stretched both ways
        { [0, 0], [1, 1], [0, 0], [10, 20], [450, 350] },                 // ... with the pivot in a corner
        { [0.25f, 0.5f], [0.75f, 0.5f], [0.5f, 0.5f], [90, 155], [330, 185] },
    };

    [Theory, MemberData(nameof(Presets))]
    public void Anchors_pivot_anchored_position_and_size_delta_place_the_rectangle(float[] anchorMin, float[] anchorMax, float[] pivot, float[] min, float[] max)
    {
        var rect = Child();
        rect.AnchorMin = new Vector2(anchorMin[0], anchorMin[1]);
        rect.AnchorMax = new Vector2(anchorMax[0], anchorMax[1]);
        rect.Pivot = new Vector2(pivot[0], pivot[1]);
        rect.AnchoredPosition = new Vector2(10, 20);
        rect.SizeDelta = new Vector2(40, 30);

        var box = WorldBox(rect);
        Assert.Equal(new Vector2(min[0], min[1]), box.Min);
        Assert.Equal(new Vector2(max[0], max[1]), box.Max);
        Assert.Equal(box.Max - box.Min, rect.Rect.Size);
        // Offsets are the same placement seen from the corners, relative to the anchors.
        var (offsetMin, offsetMax) = (rect.OffsetMin, rect.OffsetMax);
        // The size is wiped first so that the old box can only come back through the two offsets,
        // which were read beforehand.
        rect.SizeDelta = Vector2.Zero;
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
        Assert.Equal(box, WorldBox(rect));
    }

    [Fact]
    public void Nested_rectangles_follow_scale_rotation_and_a_parent_that_resizes()
    {
        var middle = Child(name: "middle");
        middle.Stretch();
        middle.LocalScale = new Vector3(2, 2, 1);
        var inner = Child(middle, "inner");
        // The inner rectangle hangs in the middle's top-right corner. Scaled by 2 about (200,
        // 150), the middle spans (-200, -150) to (600, 450), and the inner 10 x 10 becomes 20 x 20
        // in world units.
        inner.AnchorMin = inner.AnchorMax = Vector2.One;
        inner.Pivot = Vector2.One;
        inner.SizeDelta = new Vector2(10, 10);

        // The middle rectangle is centred on the parent and scaled about its pivot.
        Assert.Equal((new Vector2(580, 430), new Vector2(600, 450)), WorldBox(inner));

        var version = inner.LayoutVersion;
        _parent.SizeDelta = new Vector2(200, 100);
        Assert.Equal((new Vector2(280, 130), new Vector2(300, 150)), WorldBox(inner));
        // Nothing was set on inner or middle; the change two levels up alone has to give inner a
        // new version.
        Assert.NotEqual(version, inner.LayoutVersion);

        middle.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var corners = inner.GetWorldCorners();
        // A quarter turn counter-clockwise about the middle's pivot (100, 50): the inner top-right corner (300, 150) goes to (0, 250).
        Assert.Equal(0, corners[2].X, 3);
        Assert.Equal(250, corners[2].Y, 3);
        Assert.Equal(corners[0].X - 20, corners[1].X, 3); // bottom-left to top-left runs along -x now
    }

    [Fact]
    public void Layout_is_resolved_again_only_when_something_it_depends_on_changed()
    {
        var rect = Child();
        var sibling = Child(name: "sibling");
        // Both layouts are read once before the versions are noted, so that the first resolution
        // is not mistaken for a later change.
        _ = rect.Rect;
        _ = sibling.Rect;
        var (version, stamp, siblingVersion) = (rect.LayoutVersion, rect.WorldStamp, sibling.LayoutVersion);

        // Assigning the value a property already has must not count as a change.
        rect.SizeDelta = rect.SizeDelta;
        rect.AnchoredPosition = rect.AnchoredPosition;
        Assert.Equal((version, stamp), (rect.LayoutVersion, rect.WorldStamp));

        rect.AnchoredPosition = new Vector2(5, 5);
        Assert.NotEqual(version, rect.LayoutVersion);
        Assert.NotEqual(stamp, rect.WorldStamp);
        Assert.Equal(siblingVersion, sibling.LayoutVersion);

        var resized = new List<RectTransform>();
        rect.DimensionsChanged += resized.Add;
        rect.AnchoredPosition = new Vector2(6, 6);
        _ = rect.Rect;
        // A move keeps the size, so it raises no event.
        Assert.Empty(resized);
        _parent.SizeDelta = new Vector2(500, 300);
        // The parent's width and this anchor both change before the next read, and the two
        // together lead to a single event.
        rect.AnchorMax = new Vector2(1, 0.5f);
        _ = rect.Rect;
        Assert.Equal(new[] { rect }, resized);
    }

    [Fact]
    public void Inset_from_a_parent_edge_and_size_along_an_axis()
    {
        var rect = Child();
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SetInsetAndSizeFromParentEdge(RectEdge.Right, 10, 50);
        rect.SetInsetAndSizeFromParentEdge(RectEdge.Top, 20, 40);
        // Right: 400 - 10 - 50 = 340 up to 390. Top: 300 - 20 - 40 = 240 up to 280.
        Assert.Equal((new Vector2(340, 240), new Vector2(390, 280)), WorldBox(rect));
        rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, 0, 0);
        rect.SetInsetAndSizeFromParentEdge(RectEdge.Bottom, 0, 0);
        // The two calls above leave a zero-size rectangle anchored in the bottom-left corner.
        // Moving only the far anchor then stretches it over the whole parent, with no margin left
        // over.
        rect.AnchorMax = Vector2.One;
        Assert.Equal((Vector2.Zero, new Vector2(400, 300)), WorldBox(rect));

        // The anchors now span the full parent, so a width of 100 has to be reached through a
        // negative size delta, 100 - 400 = -300.
        rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 100);
        rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, 60);
        Assert.Equal(new Vector2(100, 60), rect.Rect.Size);
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_and_re_resolves_against_the_new_parent()
    {
        var rect = Child();
        rect.AnchorMin = rect.AnchorMax = Vector2.One;
        rect.SizeDelta = new Vector2(20, 20);
        var before = WorldBox(rect);
        var other = SceneObject.CreateUI("other").RectTransform!;
        other.SizeDelta = new Vector2(50, 50);
        other.AnchoredPosition = new Vector2(1000, 0);

        // The anchors stay at the top-right corner while the anchored position is recomputed
        // against the new parent, so the box does not move.
        rect.SetParent(other, worldPositionStays: true);
        Assert.Equal(before.Min.X, WorldBox(rect).Min.X, 3);
        Assert.Equal(before.Min.Y, WorldBox(rect).Min.Y, 3);
        // Anchored to the new parent's top-right corner (1025, 25): the rectangle follows when that parent grows.
        other.SizeDelta = new Vector2(70, 50);
        // The parent grows by 20 about its central pivot, so its right edge, and the rectangle
        // with it, moves by half of that.
        Assert.Equal(before.Min.X + 10, WorldBox(rect).Min.X, 3);

        rect.SetParent(_parent, worldPositionStays: false);
        rect.AnchoredPosition = Vector2.Zero;
        // Back at the first parent's corner (400, 300), a 20 x 20 box with a central pivot reaches
        // 10 to each side.
        Assert.Equal((new Vector2(390, 290), new Vector2(410, 310)), WorldBox(rect));
    }

    [Fact]
    public void Values_that_are_not_finite_are_ignored_with_one_warning()
    {
        var log = new MemoryLogSink();
        HostLog.AddSink(log);
        var rect = Child();
        rect.SizeDelta = new Vector2(float.NaN, 3);
        rect.AnchoredPosition = new Vector2(float.PositiveInfinity, 0);
        rect.AnchoredPosition3D = new Vector3(0, 0, float.NaN);
        // The valid 3 in (NaN, 3) is dropped too: one bad component rejects the whole vector, and
        // the default 100 x 100 remains.
        Assert.Equal(new Vector2(100, 100), rect.SizeDelta);
        Assert.Equal(Vector3.Zero, rect.AnchoredPosition3D);
        HostLog.RemoveSink(log);
        // Three rejected assignments on the same object, through three properties, add up to one
        // warning.
        Assert.Single(log.Messages(LogType.Warning), w => w.Contains("'child'") && w.Contains("not a finite number"));
    }

    [Fact]
    public void A_size_that_comes_out_negative_is_empty_and_reported_once()
    {
        var log = new MemoryLogSink();
        HostLog.AddSink(log);
        var rect = Child(name: "squeezed");
        rect.Stretch();
        rect.SizeDelta = new Vector2(-500, -10); // insets wider than the 400 wide parent
        var inner = Child(rect, "inner");
        inner.Stretch();
        // The width would be 400 - 500 = -100 and is held at 0, while the height is a normal 300 -
        // 10 = 290. The stretched inner rectangle takes over the held size, not the negative one.
        Assert.Equal(new Vector2(0, 290), rect.Rect.Size);
        Assert.Equal(new Vector2(0, 290), inner.Rect.Size);
        // The width now comes out at 300 - 500 = -200, still negative, and must not be reported a
        // second time.
        _parent.SizeDelta = new Vector2(300, 300);
        _ = rect.Rect;
        HostLog.RemoveSink(log);
        Assert.Single(log.Messages(LogType.Warning), w => w.Contains("'squeezed'") && w.Contains("negative"));
    }
}

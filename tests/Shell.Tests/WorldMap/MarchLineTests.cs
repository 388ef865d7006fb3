/*
 * Checks a march line both as a calculator called from Lua and as a drawn object in a scrolled
 * window. MarchScene builds the window, runs one frame and hands out the line, its markers and the
 * last frame's draw list. The calculation tests put the component into the Lua environment and
 * read the results back, while the others change the zoom or the markers and then step, since
 * width, pattern, offset and end points are brought up to date by a frame. Frame counts therefore
 * include the one the scene has already run.
 */
using System.Numerics;
using Halyard.Host;
using Halyard.Host.Rendering;

namespace Halyard.Shell.Tests.WorldMap;

/// <summary>
/// The player's march line in its window: the route calculations the scripts call, the width and pattern that
/// follow the map's zoom, the scrolling texture, and the line as the UI camera draws it between its markers.
/// </summary>
public sealed class MarchLineTests : IDisposable
{
    private readonly MarchScene<MarchingLine> _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>A march from (0, 0) to (100, 50) of 10 s arriving at 20 s, so leaving at 10 s; then marches without duration.</summary>
    public static TheoryData<float, float, float, float> Routes => new()
    {
        { 10, 10, 0, 0 },
        { 15, 10, 50, 25 },
        { 20, 10, 100, 50 },
        { 25, 10, 150, 75 },
        { 0, 10, -100, -50 },
        { 19, 0, 0, 0 },
        { 20, 0, 100, 50 },
        { 30, 0, 100, 50 },
        { 30, -5, 100, 50 },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void The_route_position_at_a_time_is_the_share_of_the_march_gone_by_and_a_march_without_duration_jumps_at_arrival(
        float now, float total, float x, float y)
    {
        _scene.Lua.Env["line"] = _scene.March;
        // The share gone by is (now − (20 − total)) / total and is not limited to 0..1: at 25 it
        // is 1.5, giving (150, 75), and at 0 it is −1. Without a positive duration the position is
        // the start before 20 and the target from 20 on. The type check makes sure that whole
        // results such as 0 also reach Lua as floats.
        var result = _scene.Lua.Run($"local p = line:GetNowPos(0, 0, 100, 50, {now}, 20, {total}); return p.X, p.Y, math.type(p.X)");
        Assert.Equal(x, Convert.ToSingle(result[0]), 3);
        Assert.Equal(y, Convert.ToSingle(result[1]), 3);
        Assert.Equal("float", result[2]);
    }

    [Theory]
    [InlineData(10, 11.1803f)]
    [InlineData(0.5f, 223.607f)]
    [InlineData(0, 0)]
    [InlineData(-2, 0)]
    public void The_route_speed_is_its_length_over_the_duration_and_nothing_without_one(float total, float speed)
    {
        _scene.Lua.Env["line"] = _scene.March;
        // The length is √(100² + 50²) = 111.803, so 10 s give 11.1803. The times 123 and 456 have
        // no bearing on the result, and a zero or negative duration gives 0 rather than a
        // division.
        var result = _scene.Lua.Eval($"return line:GetLineSpeed(0, 0, 100, 50, 123, 456, {total})");
        Assert.Equal(speed, Convert.ToSingle(result), 3);
    }

    [Theory]
    [InlineData(1, 0.05f, 18)]
    [InlineData(0.1f, 0.01f, 36)]
    [InlineData(2, 0.1f, 9)]
    [InlineData(0.5f, 0.025f, 36)]
    [InlineData(0.75f, 0.0375f, 24)]
    public void The_width_follows_the_zoom_and_the_pattern_gets_denser_zoomed_out_within_limits(float zoom, float width, float repeats)
    {
        // Width is 0.05 × zoom and the repeats are 18 / zoom: at 0.75 that is 0.0375 and 24. At
        // 0.1 the width would be 0.005 and the repeats 180, but they are held at 0.01 and 36.
        _scene.Content.LocalScale = new Vector3(zoom, zoom, 1);
        _scene.Step();
        Assert.Equal(width, _scene.Line.StartWidth, 5);
        Assert.Equal(width, _scene.Line.EndWidth, 5);
        Assert.Equal(new Vector2(repeats, 1), _scene.Line.Material!.MainTextureScale);
        // The line scrolls its own material; other lines drawn with the shared one do not move.
        Assert.Equal(Vector2.One, _scene.SharedMaterial.MainTextureScale);
    }

    [Fact]
    public void The_texture_scrolls_two_repeats_a_second_within_one_repeat()
    {
        _scene.Step(15);
        var offset = _scene.Line.Material!.MainTextureOffset;
        Assert.Equal((16 * 2f / 60) % 1, offset.X, 4);
        Assert.Equal(0, offset.Y);
        // Thirty frames are half a second, exactly one repeat, so the offset must come back to the
        // same 0.5333 it had after 16 frames instead of growing to 1.5333.
        _scene.Step(30);
        Assert.Equal((46 * 2f / 60) % 1, _scene.Line.Material!.MainTextureOffset.X, 4);
    }

    [Fact]
    public void The_UI_camera_draws_the_line_from_the_end_marker_to_the_start_marker_in_front_of_its_window()
    {
        _scene.StartTr.AnchoredPosition = new Vector2(-200, -100);
        _scene.EndTr.AnchoredPosition = new Vector2(100, 300);
        // Gives the line the same order as the window, so that only depth is left to decide which
        // of the two is drawn on top.
        _scene.Line.SortingOrder = MarchScene<MarchingLine>.WindowOrder;
        _scene.Content.LocalScale = new Vector3(2, 2, 1);
        _scene.Step();

        var end = _scene.EndTr.Position;
        Assert.Equal(new Vector3(end.X, end.Y, MarchingLine.LineDepth), _scene.Line.GetPosition(0));
        var item = _scene.Frame.Items.ToArray().Single(i => i.Source == _scene.Line);
        Assert.Same(_scene.Line.Material, item.Material);
        Assert.Same(_scene.SharedMaterial.MainTexture, item.Texture);
        var v = item.VertexSpan.ToArray();
        Assert.Equal(4, v.Length);
        var from = _scene.Drawn(end);
        var to = _scene.Drawn(_scene.StartTr.Position);
        // Vertices 0 and 1 are the two sides of the line at the end marker, 2 and 3 those at the
        // start marker. Averaging a pair cancels the width and leaves the point on the centre
        // line.
        Assert.True(Vector2.Distance(from, (v[0].Position + v[1].Position) / 2) < 0.01f);
        Assert.True(Vector2.Distance(to, (v[2].Position + v[3].Position) / 2) < 0.01f);
        // 0.1 world units wide at zoom 2, across the line.
        Assert.Equal(0.1f * MarchScene<MarchingLine>.PixelsPerUnit, Vector2.Distance(v[0].Position, v[1].Position), 2);
        Assert.Equal(0, Vector2.Dot(v[0].Position - v[1].Position, to - from), 1);
        // Same order as the window's canvas, but nearer the camera than the canvas plane: over the map.
        var sources = _scene.Frame.Items.ToArray().Select(i => i.Source).ToList();
        Assert.Equal(sources.Count - 1, sources.IndexOf(_scene.Line));
    }

    [Fact]
    public void A_line_made_outside_the_map_follows_the_zoom_once_it_is_moved_into_the_content()
    {
        var loose = new SceneObject("Loose line");
        var line = loose.AddComponent<LineRenderer>();
        var march = loose.AddComponent<MarchingLine>();
        (march.Line, march.StartTr, march.EndTr) = (line, _scene.StartTr, _scene.EndTr);
        _scene.Step();
        // Outside the content there is no zoom to follow, so the width is still 1 and not the 0.05
        // of a line in the map at zoom 1. The step after the move must pick up the new parent.
        Assert.Equal(1, line.StartWidth);
        loose.Transform.SetParent(_scene.Content.Transform, worldPositionStays: false);
        _scene.Content.LocalScale = new Vector3(0.5f, 0.5f, 1);
        _scene.Step();
        Assert.Equal(0.025f, line.StartWidth, 5);
    }
}

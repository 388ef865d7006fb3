/*
 * Places line and trail renderers before a camera, steps the host and compares the meshes in the
 * draw list with positions worked out by hand. A strip holds two vertices for each point, one on
 * either side, so even and odd indices are its two edges. At turns world coordinates into the
 * expected pixels and Near compares them. Later tests cover material copies, sorting against
 * canvases, drawing by two cameras and the ageing of trail points.
 */
using System.Numerics;
using Halyard.Host.Assets;
using Halyard.Host.Rendering;
using Halyard.Host.Tests.UI;
using Halyard.Host.UI;

namespace Halyard.Host.Tests.Rendering;

/// <summary>
/// Lines and trails as the draw list holds them. The camera sits at the origin looking along +z with an
/// orthographic size of 1 on the 400 x 300 screen, so a world unit is 150 pixels and the world origin is the
/// screen's middle (200, 150), y down.
/// </summary>
public sealed class StripRendererTests : UIFixture
{
    private const float PixelsPerUnit = 150;
    private readonly Camera _camera;

    public StripRendererTests()
    {
        _camera = new SceneObject("UICamera").AddComponent<Camera>();
        _camera.OrthographicSize = 1;
    }

    /// <summary>
    /// Sets points 0 and 1 without setting a count, which relies on a new line already having two
    /// points; SetPosition throws for an index beyond the count.
    /// </summary>
    private static LineRenderer NewLine(string name, Vector3 from, Vector3 to)
    {
        var line = new SceneObject(name).AddComponent<LineRenderer>();
        line.SetPosition(0, from);
        line.SetPosition(1, to);
        return line;
    }

    /// <summary>
    /// World y is subtracted because screen y runs down. Depth plays no part under an orthographic
    /// camera, so At(-0.5, 0) is (125, 150) whatever the z.
    /// </summary>
    private static Vector2 At(float x, float y) => new(200 + x * PixelsPerUnit, 150 - y * PixelsPerUnit);

    /// <summary>
    /// Allows a thousandth of a pixel for float rounding, which an exact comparison would not.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_two_point_line_is_one_quad_between_its_points_with_widths_colours_and_its_materials_texture()
    {
        var texture = new Texture2D(4, 4);
        var material = new Material("Sprites/Default") { MainTexture = texture };
        var line = NewLine("march", new Vector3(-0.5f, 0, 99), new Vector3(0.5f, 0, 99));
        (line.StartWidth, line.EndWidth) = (0.1f, 0.2f);
        (line.StartColor, line.EndColor) = (new Color(1, 0, 0), new Color(0, 0, 1, 0.5f));
        line.SharedMaterial = material;
        var item = DrawnItemOf(line);

        Assert.Same(texture, item.Texture);
        Assert.Same(material, item.Material);
        var v = item.VertexSpan.ToArray();
        Assert.Equal(4, v.Length);
        // Vertices 0 and 1 belong to the start point and 2 and 3 to the end point; the two
        // triangles share the edge between 0 and 3.
        Assert.Equal(new[] { 0, 1, 3, 3, 2, 0 }, item.IndexSpan.ToArray());
        // Half the width either side of the line, at 150 pixels a unit: 7.5 pixels at the start, 15 at the end.
        Near(At(-0.5f, 0) + new Vector2(0, 7.5f), v[0].Position);
        Near(At(-0.5f, 0) - new Vector2(0, 7.5f), v[1].Position);
        Near(At(0.5f, 0) + new Vector2(0, 15), v[2].Position);
        Near(At(0.5f, 0) - new Vector2(0, 15), v[3].Position);
        // U runs along the line from start to end, and v runs across it from the even edge to the
        // odd one.
        Assert.Equal(new[] { Vector2.Zero, Vector2.UnitY, Vector2.UnitX, Vector2.One }, v.Select(x => x.Uv));
        Assert.Equal(new Color32(255, 0, 0), v[0].Color);
        Assert.Equal(new Color32(0, 0, 255, 128), v[3].Color);
        // The wider end sets the height: 150 ± 15 gives 135 to 165. The points at ±0.5 units give
        // x 125 to 275.
        Assert.Equal(Rect.FromMinMax(new Vector2(125, 135), new Vector2(275, 165)), item.Bounds);
    }

    [Fact]
    public void A_tiled_texture_counts_world_units_along_the_line_and_a_bend_turns_halfway()
    {
        var line = NewLine("road", Vector3.Zero, Vector3.Zero);
        // The count must grow before point 2 can be set. The zero points passed to NewLine are
        // then overwritten.
        line.PositionCount = 3;
        line.SetPosition(0, new Vector3(-1, 0, 50));
        line.SetPosition(1, new Vector3(0, 0, 50));
        line.SetPosition(2, new Vector3(0, 1, 50));
        (line.StartWidth, line.EndWidth, line.TextureMode) = (0.2f, 0.2f, LineTextureMode.Tile);
        var v = DrawnItemOf(line).VertexSpan.ToArray();

        // Both vertices of a point share one u, the distance travelled so far. Each stretch is one
        // unit long, so u reaches 2 instead of being stretched to end at 1.
        Assert.Equal(new[] { 0f, 0, 1, 1, 2, 2 }, v.Select(x => x.Uv.X));
        // At the corner the strip's edges cross it at 45 degrees, 15 pixels either side along the diagonal.
        var offset = new Vector2(1, 1) * 15 / MathF.Sqrt(2);
        Near(At(0, 0) + offset, v[2].Position);
        Near(At(0, 0) - offset, v[3].Position);
        // Three points make two quads of six indices each; the corner's pair of vertices is shared
        // by both.
        Assert.Equal(12, DrawnItemOf(line).IndexCount);
    }

    [Fact]
    public void A_line_with_no_length_draws_nothing()
    {
        // Two equal points give no direction to spread the width across, so no item is made.
        var line = NewLine("still", new Vector3(0.2f, 0.2f, 99), new Vector3(0.2f, 0.2f, 99));
        Host.Step();
        Assert.DoesNotContain("still", Frame.SourceNames());
        line.PositionCount = 1;
        Host.Step();
        Assert.DoesNotContain("still", Frame.SourceNames());
        // With the count down to 1, index 1 is out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(1, Vector3.One));
    }

    [Fact]
    public void Each_line_scrolls_its_own_copy_of_a_shared_material()
    {
        var shared = new Material("Sprites/Default");
        var a = NewLine("a", new Vector3(-0.5f, 0, 99), new Vector3(0.5f, 0, 99));
        var b = NewLine("b", new Vector3(-0.5f, 0.5f, 99), new Vector3(0.5f, 0.5f, 99));
        a.SharedMaterial = b.SharedMaterial = shared;
        // Reading Material gives this line a copy of its own, which SharedMaterial then returns as
        // well. The offset lands on the copy, so the shared material and line b keep theirs.
        a.Material!.MainTextureOffset = new Vector2(0.25f, 0);
        Host.Step();

        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);
        Assert.NotSame(shared, a.SharedMaterial);
        // A second read returns the same copy, so repeated scrolling adds up on one material.
        Assert.Same(a.Material, a.Material);
        Assert.Same(shared, b.SharedMaterial);
        var drawn = Frame.Items.ToArray().ToDictionary(i => i.Source.Name, i => i.Material);
        Assert.Same(a.Material, drawn["a"]);
        Assert.Same(shared, drawn["b"]);
    }

    [Fact]
    public void At_its_canvas_order_a_line_in_front_of_the_canvas_plane_draws_over_it_and_one_behind_it_under_it()
    {
        // The line is enabled first: the enabling order alone would put it under the canvas.
        var line = NewLine("march", new Vector3(-0.5f, 0, 99), new Vector3(0.5f, 0, 99));
        // Equal to the canvas's order, so the order alone cannot decide and distance from the
        // camera does.
        line.SortingOrder = 5;
        var canvas = NewCanvas("window", order: 5);
        (canvas.RenderMode, canvas.WorldCamera) = (RenderMode.ScreenSpaceCamera, _camera);
        Add<Image>("map", canvas.Transform, new Rect(0, 0, 400, 300));
        var hud = Add<Canvas>("hud", canvas.Transform, new Rect(0, 0, 400, 40));
        (hud.OverrideSorting, hud.SortingOrder) = (true, 6);
        Add<Image>("bar", hud.Transform, new Rect(0, 0, 400, 40));
        Host.Step();
        // The canvas plane lies 100 units before the camera, which puts the line at z 99 in front
        // of it and at 101 behind it.
        Assert.Equal(100, Vector3.Transform(canvas.Transform.Position, _camera.WorldToCamera).Z, 3);
        Assert.Equal(new[] { "map", "march", "bar" }, Frame.SourceNames());

        line.SetPosition(0, new Vector3(-0.5f, 0, 101));
        line.SetPosition(1, new Vector3(0.5f, 0, 101));
        Host.Step();
        Assert.Equal(new[] { "march", "map", "bar" }, Frame.SourceNames());

        // A higher order outranks distance: the line is still behind the plane at 101, yet it
        // draws over both canvases.
        line.SortingOrder = 7;
        Host.Step();
        Assert.Equal(new[] { "map", "bar", "march" }, Frame.SourceNames());
    }

    [Fact]
    public void Two_cameras_that_see_a_line_each_draw_it_at_their_own_pixels()
    {
        var other = new SceneObject("MapCamera").AddComponent<Camera>();
        (other.OrthographicSize, other.Depth) = (2, 5);
        var line = NewLine("march", new Vector3(0, 0, 99), new Vector3(1, 0, 99));
        (line.StartWidth, line.EndWidth) = (0.1f, 0.1f);
        Host.Step();
        var drawn = Frame.Items.ToArray().Where(i => i.Source == line).ToArray();
        Assert.Equal(2, drawn.Length);
        // The second camera's size of 2 shows 4 units over 300 pixels, or 75 pixels a unit. The
        // line is one unit long, so it is 150 pixels wide for the first camera and 75 for the
        // second.
        Assert.Equal(new[] { 150f, 75f }, drawn.Select(i => i.Bounds.Width));
    }

    [Fact]
    public void A_trail_follows_its_object_with_its_start_values_at_the_head_and_lets_old_points_go()
    {
        var trail = new SceneObject("trail").AddComponent<TrailRenderer>();
        (trail.Time, trail.MinVertexDistance) = (1, 0.05f);
        (trail.StartWidth, trail.EndWidth) = (0.2f, 0);
        (trail.StartColor, trail.EndColor) = (new Color(1, 1, 1), new Color(1, 1, 1, 0));
        // Placed before the first step so that the first stored point is here and not at the
        // origin. One point alone draws nothing.
        trail.Transform.Position = new Vector3(-1, 0, 99);
        Host.Step(0.25f);
        Assert.DoesNotContain("trail", Frame.SourceNames());
        for (var step = 1; step <= 4; step++)
        {
            // Each move of 0.25 exceeds the minimum distance of 0.05, so each step stores a point.
            trail.Transform.Position = new Vector3(-1 + step * 0.25f, 0, 99);
            Host.Step(0.25f);
        }
        // Points at x = -0.75 .. 0 are a quarter of a second apart; the first, a second old, has gone.
        Assert.Equal(4, trail.StoredPointCount);
        var v = Frame.Items.ToArray().Single(i => i.Source == trail).VertexSpan.ToArray();
        Assert.Equal(8, v.Length);
        // The strip runs from the head back to the left, so its first vertex lies above it on
        // screen, the opposite side from a line drawn to the right.
        Near(At(0, 0) + new Vector2(0, -15), v[0].Position);
        Assert.Equal(255, v[0].Color.A);
        // The fade follows age as a share of Time, not position in the strip: ages 0, 0.25, 0.5
        // and 0.75 give 255, 191, 128 and 64. The oldest stored point is therefore not yet fully
        // clear. Even vertices suffice, one for each point.
        Assert.Equal(new[] { 255, 191, 128, 64 }, v.Where((_, i) => i % 2 == 0).Select(x => (int)x.Color.A));

        // Moving on adds a head at the object before the next point is stored.
        trail.Transform.Position = new Vector3(0.02f, 0, 99);
        Host.Step(0.01f);
        Assert.Equal(4, trail.StoredPointCount);
        // The move of 0.02 is below the minimum distance, so no point is stored, but the live head
        // adds two vertices to the eight.
        Assert.Equal(10, Frame.Items.ToArray().Single(i => i.Source == trail).VertexSpan.Length);

        trail.Clear();
        Host.Step(0.01f);
        // Clearing drops the old points, and the next step stores the object's current position as
        // the only one, too few to draw.
        Assert.Equal(1, trail.StoredPointCount);
        Assert.DoesNotContain("trail", Frame.SourceNames());
    }
}

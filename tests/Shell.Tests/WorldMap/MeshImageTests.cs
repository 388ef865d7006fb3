/*
 * Checks the meshes that the land, plot and road images build, by placing one on an overlay
 * canvas, running a frame and reading its vertices from the renderer's draw list. Place sets up
 * the rectangle, Drawn ticks and finds the image's single draw item, and Local turns its pixels
 * back into the rectangle's own units so that Near can compare them with hand-worked corners. The
 * order of the vertices matters throughout, because it ties corners to texture coordinates,
 * triangles and child positions.
 */
using System.Numerics;
using Halyard.Host;
using Halyard.Host.Assets;
using Halyard.Host.Rendering;
using Halyard.Host.UI;
using Halyard.Host.UI.Events;
using Halyard.Shell.Tests.Widgets;

namespace Halyard.Shell.Tests.WorldMap;

/// <summary>
/// The land and road images as the canvas draws them: their reshaped corners relative to the rectangle's
/// bottom-left corner (read back from the draw list of an overlay canvas, one pixel a unit), the texture
/// coordinates they keep or make, and the plot that only a pointer inside its parallelogram hits.
/// </summary>
public sealed class MeshImageTests : IDisposable
{
    /// <summary>
    /// Place puts the rectangle here and Local subtracts the same point, so the expected corners do
    /// not depend on its value.
    /// </summary>
    private static readonly Vector2 Corner = new(100, 200);
    private readonly PointerScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Anchors and pivot at zero make the position that of the bottom-left corner. The size is set
    /// before the component is added, so the image finds its final rectangle from the start.
    /// </summary>
    private T Place<T>(float width, float height) where T : Image, new()
    {
        var obj = SceneObject.CreateUI(typeof(T).Name);
        obj.Transform.SetParent(_scope.Canvas.Transform, worldPositionStays: false);
        var rect = obj.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        (rect.AnchoredPosition, rect.SizeDelta) = (Corner, new Vector2(width, height));
        return obj.AddComponent<T>();
    }

    private DrawItem Drawn(Graphic graphic)
    {
        // The draw list belongs to the last frame run, so without this tick changes made since
        // then would be missing from it.
        _scope.Tick();
        return ((HeadlessRenderBackend)_scope.Runtime.Renderer).LastFrame.Items.ToArray().Single(i => i.Source == graphic);
    }

    /// <summary>The drawn vertices in the rectangle's own units from its bottom-left corner, y up.</summary>
    private Vector2[] Local(Graphic graphic) =>
        Drawn(graphic).VertexSpan.ToArray().Select(v => new Vector2(v.Position.X, 800 - v.Position.Y) - Corner).ToArray();

    private static void Near(Vector2[] expected, Vector2[] actual)
    {
        // Comes before the loop so that a missing vertex fails here, not as an index out of range,
        // and a surplus one does not pass unnoticed.
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++)
            Assert.True(Vector2.Distance(expected[i], actual[i]) < 0.01f, $"vertex {i}: expected {expected[i]}, got {actual[i]}");
    }

    public static TheoryData<float, float, float, float, Vector2[]> Diamonds => new()
    {
        { 100, 100, 0.833f, 0.564f, [new(50, 0), new(-33.3f, 56.4f), new(50, 112.8f), new(133.3f, 56.4f)] },
        { 200, 50, 0.8336f, 0.5f, [new(100, 0), new(58.3f, 100), new(100, 200), new(141.7f, 100)] },
        { 80, 0, 0.833f, 0.564f, [new(40, 0), new(40, 45.12f), new(40, 90.24f), new(40, 45.12f)] },
    };

    [Theory]
    [MemberData(nameof(Diamonds))]
    public void A_land_image_is_a_diamond_from_the_middle_of_its_bottom_edge(float width, float height, float obtuse, float acute, Vector2[] corners)
    {
        var land = Place<LandImage>(width, height);
        // The factors cross over: the half width is the first one times the height, the half
        // height the second times the width. For 200 × 50 that is 0.834 × 50 = 41.7 to either side
        // of 100 and 0.5 × 200 = 100 up to the middle corners. A height of 0 therefore folds the
        // diamond into a vertical line instead of flattening it.
        land.SetDataByAngle(obtuse, acute);
        var item = Drawn(land);
        Near(corners, Local(land));
        // Each corner keeps the texture coordinate of the image corner it came from (drawn v runs down).
        Assert.Equal(new[] { new Vector2(0, 1), Vector2.Zero, new Vector2(1, 0), Vector2.One }, item.VertexSpan.ToArray().Select(v => v.Uv));
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, item.IndexSpan.ToArray());
    }

    [Theory]
    [InlineData(0.8336f, 0.5f, 0.834f, 0.5f)]
    [InlineData(0.8334f, 0.5645f, 0.833f, 0.565f)]
    [InlineData(1.0f, 0.0004f, 1.0f, 0f)]
    public void Setting_the_angles_rounds_them_to_three_decimals(float p1, float p2, float obtuse, float acute)
    {
        var land = Place<LandImage>(10, 10);
        land.SetDataByAngle(p1, p2);
        // The rounded values are what the mesh uses: 0.8336 counts as 0.834 in the corners of the
        // 200 × 50 diamond above.
        Assert.Equal(obtuse, land.obtuseAngle, 6);
        Assert.Equal(acute, land.acuteAngle, 6);
    }

    [Fact]
    public void The_other_land_diamond_turns_its_sprite_a_quarter()
    {
        var land = Place<LandImage1>(100, 50);
        // Here width goes with width: 1.605 × 100 / 2 = 80.25 to either side of 50, and 1.168 × 50
        // / 2 = 29.2 up to the middle. The list starts at the left corner, where LandImage starts
        // at the bottom one, and that shift by one corner is the quarter turn.
        Near([new(-30.25f, 29.2f), new(50, 58.4f), new(130.25f, 29.2f), new(50, 0)], Local(land));
    }

    [Fact]
    public void Four_children_of_the_middle_land_image_sit_at_the_middles_of_its_edges()
    {
        // The children are there when the image is made.
        var made = SceneObject.CreateUI("LandImageMid");
        var posts = Enumerable.Range(0, 4).Select(i => SceneObject.CreateUI("post" + i)).ToArray();
        foreach (var post in posts) post.Transform.SetParent(made.Transform, worldPositionStays: false);
        made.Transform.SetParent(_scope.Canvas.Transform, worldPositionStays: false);
        var rect = made.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        (rect.AnchoredPosition, rect.SizeDelta) = (Corner, new Vector2(100, 100));
        var mid = made.AddComponent<LandImageMid>();
        Assert.Equal(posts.Select(p => p.Transform), mid.MidPoints);
        Near([new(50, 0), new(-33.3f, 56.4f), new(50, 112.8f), new(133.3f, 56.4f)], Local(mid));
        // Child i sits halfway between corners i and i + 1, the last between the right and the
        // bottom corner: (50 − 33.3) / 2 = 8.35 and 56.4 / 2 = 28.2. With the parent's pivot at
        // its bottom-left corner, local positions are in the same units as the vertices.
        Near([new(8.35f, 28.2f), new(8.35f, 84.6f), new(91.65f, 84.6f), new(91.65f, 28.2f)],
            posts.Select(p => new Vector2(p.Transform.LocalPosition.X, p.Transform.LocalPosition.Y)).ToArray());
    }

    [Fact]
    public void With_other_than_four_children_the_middle_land_image_moves_none()
    {
        var made = SceneObject.CreateUI("LandImageMid");
        var posts = Enumerable.Range(0, 3).Select(i => SceneObject.CreateUI("post" + i)).ToArray();
        foreach (var post in posts) post.Transform.SetParent(made.Transform, worldPositionStays: false);
        made.Transform.SetParent(_scope.Canvas.Transform, worldPositionStays: false);
        made.RectTransform!.SizeDelta = new Vector2(100, 100);
        made.AddComponent<LandImageMid>();
        _scope.Tick();
        Assert.All(posts, p => Assert.Equal(Vector3.Zero, p.Transform.LocalPosition));
    }

    [Fact]
    public void A_plot_of_two_units_by_one_is_a_parallelogram_only_pointers_inside_of_which_hit_it()
    {
        var ground = Place<Image>(238, 116);
        // Placed after the ground image of the same size and so drawn over it: where the plot lets
        // a pointer through, the ground is the next thing hit.
        var plot = Place<LandImage_Rect>(238, 116);
        // Unit half-sizes 1.605 · 119 / 2 across and 1.168 · 116 / 2 up; the bottom corner at the middle of the bottom edge.
        var half = new Vector2(1.605f * 119 / 2, 1.168f * 116 / 2);
        // In numbers, half is about (95.5, 67.7) and the corners are (119, 0), (23.5, 67.7),
        // (214.5, 203.2) and (310, 135.5), so the shape reaches well beyond its 238 × 116
        // rectangle.
        var left = new Vector2(119 - half.X, half.Y);
        Vector2[] corners = [new(119, 0), left, left + 2 * half, left + new Vector2(3 * half.X, half.Y)];
        Near(corners, Local(plot));
        Near(corners, [plot._pos1, plot._pos2, plot._pos3, plot._pos4]);
        // Two units along one side, one along the other.
        Assert.Equal(2, Vector2.Distance(corners[1], corners[2]) / Vector2.Distance(corners[0], corners[1]), 4);

        SceneObject? TopAt(Vector2 local) => EventSystem.Current!.RaycastAll(Corner + local).FirstOrDefault().GameObject;
        Assert.Same(plot.SceneObject, TopAt(new Vector2(119, 60)));
        Assert.Same(plot.SceneObject, TopAt(new Vector2(119, 1)));
        // This point and the two after it lie inside the rectangle but outside the parallelogram:
        // two below its lower edges, the last left of its left corner at 23.5.
        Assert.Same(ground.SceneObject, TopAt(new Vector2(5, 5)));
        Assert.Same(ground.SceneObject, TopAt(new Vector2(233, 5)));
        Assert.Same(ground.SceneObject, TopAt(new Vector2(5, 110)));
        plot.RaycastTarget = false;
        // The same point was refused above. Once the image is no raycast target, the shape test is
        // skipped and any location counts as valid.
        Assert.True(plot.IsRaycastLocationValid(Corner + new Vector2(5, 5), null));
    }

    [Fact]
    public void The_road_is_twenty_bands_whose_texture_runs_evenly_below_the_middle_and_stretches_above()
    {
        var road = Place<MatchRoadImage>(60, 400);
        // A tint that must not reach the mesh: the vertices are expected to stay white.
        road.Color = new Color(1, 0, 0, 0.5f);
        var item = Drawn(road);
        // Twenty bands with four vertices and six indices each. No vertices are shared between
        // bands, so band n starts at vertex 4n.
        Assert.Equal(80, item.VertexSpan.Length);
        Assert.Equal(120, item.IndexCount);
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, item.IndexSpan[..6].ToArray());
        Assert.Equal(new[] { 4, 5, 6, 6, 7, 4 }, item.IndexSpan[6..12].ToArray());
        var local = Local(road);
        var v = item.VertexSpan.ToArray();
        Assert.All(v, x => Assert.Equal(new Color32(255, 255, 255), x.Color));
        // Band 0 from the bottom to a twentieth up; drawn v is 1 − u.
        Near([new(0, 0), new(0, 20), new(60, 20), new(60, 0)], local[..4]);
        // With t as the height from 0 to 1, u is t − 0.25 below the middle, so the bottom edge has
        // u = −0.25 and is drawn at 1.25.
        Assert.Equal(new[] { 1.25f, 1.2f, 1.2f, 1.25f }, v[..4].Select(x => x.Uv.Y), new NearFloat());
        Assert.Equal(new[] { 0f, 0, 1, 1 }, v[..4].Select(x => x.Uv.X));
        // Band 10 starts at the middle, where both pieces give 0.25; the last ends at the top with 1.
        Assert.Equal(0.75f, v[40].Uv.Y, 5);
        // Above the middle u is t²: 0.55² = 0.3025 at the top of band 10, and 1 at the top of the
        // road, drawn as 0.
        Assert.Equal(1 - 0.55f * 0.55f, v[41].Uv.Y, 5);
        Assert.Equal(0, v[77].Uv.Y, 5);
        Near([new(0, 400), new(60, 400)], [local[77], local[78]]);
    }

    [Fact]
    public void A_rolling_road_scrolls_the_shared_material_up_while_it_rolls()
    {
        var material = new Material("UI/Default") { MainTexture = new Texture2D(2, 2) };
        var road = Place<MatchRoadImage>(60, 400);
        var other = Place<Image>(10, 10);
        // Both images hold the same material instance, so the offset the roll writes to it applies
        // to the other image too.
        road.Material = other.Material = material;
        var roll = road.SceneObject.AddComponent<Match3RoadRoll>();
        (roll.IsRool, roll.roolSpeed) = (true, 0.25f);
        _scope.Wait(1);
        Assert.Equal(0.25f, material.GetTextureOffset(Material.MainTextureProperty).Y, 4);
        Assert.Equal(0, material.MainTextureOffset.X);
        roll.IsRool = false;
        _scope.Wait(1);
        // One second at 0.25 a second moved the texture by 0.25. Switching the roll off leaves the
        // offset where it is and does not reset it.
        Assert.Equal(0.25f, material.MainTextureOffset.Y, 4);
        Assert.Same(material, Drawn(other).Material);
    }

    private sealed class NearFloat : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-5f;
        /// <summary>
        /// Two floats within the tolerance count as equal but would hash differently, so one
        /// constant keeps the hash in line with Equals.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}

/*
 * Checks the geometry an Image hands to the renderer: sliced borders, linear and radial fills,
 * aspect fitting, texture choice and updates after a change. Each test places an image on a canvas
 * of the fixture's 400 x 300 screen, sets its properties and calls DrawnItemOf, which steps one
 * frame and returns the item drawn for that image. Small helpers then reduce the vertices to grid
 * lines, a covered area or a quad's corners. Rectangles are placed y up but vertices come back y
 * down, so a rectangle from y 100 to 200 lands on screen rows 300 - 200 = 100 to 300 - 100 = 200.
 */
using System.Numerics;
using Halyard.Host.Assets;
using Halyard.Host.Logging;
using Halyard.Host.Rendering;
using Halyard.Host.Tests.Rendering;
using Halyard.Host.UI;

namespace Halyard.Host.Tests.UI;

public sealed class ImageGeometryTests : UIFixture
{
    private readonly Canvas _canvas;
    /// <summary>A 40 x 40 sprite at the top-left of a 64 x 64 texture, with a border of 10 all round.</summary>
    private readonly Sprite _sprite = new("box", new Texture2D(64, 64), new Rect(0, 0, 40, 40), border: new Vector4(10, 10, 10, 10));

    /// <summary>
    /// The base constructor has already created the host when this body runs, so the canvas is made
    /// with a host in place.
    /// </summary>
    public ImageGeometryTests() => _canvas = NewCanvas("ui");

    private Image NewImage(Rect at) => Add<Image>("image", _canvas.Transform, at);

    /// <summary>Distinct x and y positions of the drawn vertices, in screen pixels (y down).</summary>
    private static (float[] Xs, float[] Ys) Grid(in DrawItem item) =>
        (item.VertexSpan.ToArray().Select(v => MathF.Round(v.Position.X, 3)).Distinct().Order().ToArray(),
         item.VertexSpan.ToArray().Select(v => MathF.Round(v.Position.Y, 3)).Distinct().Order().ToArray());

    /// <summary>Area covered by the triangles, in square pixels.</summary>
    private static float Area(in DrawItem item)
    {
        var v = item.VertexSpan.ToArray();
        var ix = item.IndexSpan.ToArray();
        float area = 0;
        // Each run of three indices is one triangle, so the index count has to be a multiple of
        // three.
        for (var i = 0; i < ix.Length; i += 3)
        {
            Vector2 a = v[ix[i]].Position, b = v[ix[i + 1]].Position, c = v[ix[i + 2]].Position;
            // Half the cross product of two edges is the triangle's area. Abs makes the winding
            // irrelevant, but overlapping triangles would count twice. Corners (0,0), (50,0) and
            // (0,50) give 2500 / 2 = 1250.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return area;
    }

    [Fact]
    public void A_sliced_image_keeps_its_border_and_stretches_the_middle()
    {
        var image = NewImage(new Rect(100, 100, 200, 100));
        image.Sprite = _sprite;
        image.Type = ImageType.Sliced;
        var item = DrawnItemOf(image);

        // Nine patches of two triangles, with three indices each, make 54.
        Assert.Equal(9 * 6, item.IndexCount);
        var (xs, ys) = Grid(item);
        // The left border ends at 100 + 10 and the right one begins at 300 - 10, so the 180 pixels
        // between them take up all the stretching.
        Assert.Equal(new float[] { 100, 110, 290, 300 }, xs);
        Assert.Equal(new float[] { 100, 110, 190, 200 }, ys);
        // The middle column samples the sprite's inner 20 pixels, whatever the rectangle's width.
        var us = item.VertexSpan.ToArray().Select(v => v.Uv.X * 64).Distinct().Order().ToArray();
        // Multiplying by the texture's width of 64 turns the coordinates back into texture pixels;
        // rounding removes float noise before the exact comparison.
        Assert.Equal(new float[] { 0, 10, 30, 40 }, us.Select(u => MathF.Round(u, 3)).ToArray());

        image.FillCenter = false;
        // Without the centre patch 48 indices remain, and the outer eight patches are still drawn.
        Assert.Equal(8 * 6, DrawnItemOf(image).IndexCount);

        // Too small for the border: the border shrinks evenly.
        image.RectTransform.SizeDelta = new Vector2(10, 100);
        // Two borders of 10 need 20 pixels and only 10 are there, so each becomes 5. Both inner
        // columns meet at 105, which leaves three distinct positions instead of four.
        Assert.Equal(new float[] { 100, 105, 110 }, Grid(DrawnItemOf(image)).Xs);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 100, 150, 0, 100)]   // from the left
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 250, 300, 0, 100)]   // from the right
    [InlineData(FillMethod.Vertical, 0, 0.5f, 100, 300, 150, 200)]    // from the bottom (y down on screen)
    [InlineData(FillMethod.Vertical, 1, 0.5f, 100, 300, 100, 150)]    // from the top
    public void A_filled_bar_covers_its_fill_amount_from_its_origin(FillMethod method, int origin, float amount,
        float left, float right, float top, float bottom)
    {
        var image = NewImage(new Rect(100, 100, 200, 100));
        image.Type = ImageType.Filled;
        (image.FillMethod, image.FillOrigin, image.FillAmount) = (method, origin, amount);
        // Single also requires the bar to be one quad. A quarter of 200 pixels is 50, hence 100 to
        // 150 from the left and 250 to 300 from the right.
        var quad = DrawnItemOf(image).Quads().Single();
        // The horizontal rows pass 0 and 100 as their vertical bounds; a horizontal bar keeps the
        // full height, so the rectangle's screen rows replace them.
        if (method == FillMethod.Horizontal) (top, bottom) = (100, 200);
        Assert.Equal((new Vector2(left, top), new Vector2(right, bottom)), (quad.TopLeft, quad.BottomRight));
    }

    [Theory]
    [InlineData(FillMethod.Radial360, 0.25f, 2500)]
    [InlineData(FillMethod.Radial360, 0.6f, 5000 + 908.2f)] // four eighths, then 36 degrees past the top: 50 x 50 / tan 54 / 2
    [InlineData(FillMethod.Radial360, 1f, 10000)]
    [InlineData(FillMethod.Radial180, 0.5f, 5000)]
    [InlineData(FillMethod.Radial90, 0.5f, 5000)]
    [InlineData(FillMethod.Radial90, 0.9f, 10000 - 791.9f)] // all but the 9 degrees at the right: 100 x 100 tan 9 / 2
    public void A_radial_fill_covers_what_its_swept_angle_covers_of_the_square(FillMethod method, float amount, float expected)
    {
        // The square holds 10000 pixels. A Radial360 quarter covers one quadrant, 2500, while half
        // of Radial180 is a 90 degree sweep over one half, 5000.
        var image = NewImage(new Rect(100, 100, 100, 100));
        image.Type = ImageType.Filled;
        (image.FillMethod, image.FillAmount) = (method, amount);
        // The third argument is a tolerance of one square pixel, which absorbs the rounding of
        // expected areas such as 908.2.
        Assert.Equal(expected, Area(DrawnItemOf(image)), 1f);
    }

    [Fact]
    public void A_radial_fill_starts_at_its_origin_and_runs_clockwise_unless_told_otherwise()
    {
        var image = NewImage(new Rect(100, 100, 100, 100));
        image.Type = ImageType.Filled;
        (image.FillMethod, image.FillOrigin, image.FillAmount) = (FillMethod.Radial360, 2, 0.25f); // from the top
        // The square's centre is (150, 150), so the distinct positions alone tell which quadrant
        // is filled.
        var (xs, ys) = Grid(DrawnItemOf(image));
        Assert.Equal([150, 200], xs); // the top-right quarter (y down)
        Assert.Equal([100, 150], ys);
        image.FillClockwise = false;
        (xs, ys) = Grid(DrawnItemOf(image));
        Assert.Equal([100, 150], xs); // the top-left quarter
        Assert.Equal([100, 150], ys);
        image.FillAmount = 0;
        // An amount of zero produces no item at all, and DrawnItemOf would throw on that, so the
        // frame is stepped and searched directly.
        Host.Step();
        Assert.DoesNotContain(Frame.Items.ToArray(), i => i.Source == image);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rectangle_by_its_pivot()
    {
        var image = NewImage(new Rect(100, 100, 200, 100));
        image.Sprite = new Sprite("wide", new Texture2D(64, 64), new Rect(0, 0, 40, 20));
        image.PreserveAspect = true;
        // The rectangle is already 2:1 like the 40 x 20 sprite, so fitting changes nothing yet.
        Assert.Equal((new Vector2(100, 100), new Vector2(300, 200)), QuadBox(DrawnItemOf(image)));
        image.RectTransform.SizeDelta = new Vector2(200, 200);
        // 200 wide at 2:1 is 100 high, kept at the bottom of the square by the pivot (y 0): screen rows 100 to 200.
        Assert.Equal((new Vector2(100, 100), new Vector2(300, 200)), QuadBox(DrawnItemOf(image)));
    }

    private static (Vector2, Vector2) QuadBox(in DrawItem item)
    {
        var quad = item.Quads().Single();
        return (quad.TopLeft, quad.BottomRight);
    }

    [Fact]
    public void An_image_without_a_sprite_draws_its_material_main_texture()
    {
        var image = NewImage(new Rect(0, 0, 10, 10));
        var fog = new Texture2D(8, 8);
        image.Material = new Material("Custom/Fog") { MainTexture = fog };
        Assert.Same(fog, DrawnItemOf(image).Texture);
        image.Sprite = _sprite;
        // The material still has its own texture here, so this shows that a sprite's texture takes
        // precedence.
        Assert.Same(_sprite.Texture, DrawnItemOf(image).Texture);
    }

    [Fact]
    public void A_sprite_that_is_not_bound_draws_nothing_and_is_reported_once()
    {
        var log = new MemoryLogSink();
        // The sink is attached to the static HostLog, so it must be detached in the finally block
        // even when an assertion fails.
        HostLog.AddSink(log);
        try
        {
            var image = NewImage(new Rect(0, 0, 10, 10));
            image.Sprite = Sprite.LateBound("no such atlas", "gone");
            // Several frames are needed to tell one warning in total from one warning per frame.
            Host.StepFrames(5);
            Assert.Empty(Frame.Items.ToArray());
            Assert.Single(log.Messages(LogType.Warning), m => m.Contains("'gone'") && m.Contains("draws nothing"));
        }
        finally { HostLog.RemoveSink(log); }
    }

    [Fact]
    public void Geometry_is_rebuilt_only_when_the_graphic_or_its_rectangle_changed()
    {
        var image = NewImage(new Rect(0, 0, 10, 10));
        // ToArray copies the vertices, so later frames cannot alter the values used for
        // comparison.
        var firstPositions = DrawnItemOf(image).VertexSpan.ToArray();
        Host.Step();
        Assert.Equal(firstPositions, DrawnItemOf(image).VertexSpan.ToArray());

        image.RectTransform.AnchoredPosition = new Vector2(50, 0);
        // No separate step is needed after the move, because DrawnItemOf runs the frame that picks
        // it up.
        Assert.Equal(firstPositions[0].Position.X + 50, DrawnItemOf(image).VertexSpan[0].Position.X);
        image.Color = new Color(1, 0, 0);
        Assert.Equal(new Color32(255, 0, 0), DrawnItemOf(image).VertexSpan[0].Color);
    }
}

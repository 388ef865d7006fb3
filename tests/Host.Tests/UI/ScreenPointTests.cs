/*
 * Checks conversion between screen points and UI rectangles, plus the timing of alpha fades. The
 * conversion test puts equal rectangles on an overlay canvas and on a camera canvas and runs one
 * set of assertions over both, passing null as the eye for the overlay. The remaining tests cover
 * a rectangle the pointer ray cannot hit and a fade stepped through time.
 */
using System.Numerics;
using Halyard.Host.Rendering;
using Halyard.Host.UI;

namespace Halyard.Host.Tests.UI;

public sealed class ScreenPointTests : UIFixture
{
    [Fact]
    public void Screen_points_land_in_rectangles_of_overlay_and_camera_canvases_alike()
    {
        var overlay = NewCanvas("overlay");
        var onOverlay = Add<Image>("box", overlay.Transform, new Rect(100, 50, 40, 20)).RectTransform;
        var camera = new SceneObject("UICamera").AddComponent<Camera>();
        camera.OrthographicSize = 1;
        // Moving the camera off the origin gives its canvas other world coordinates than the
        // overlay's, so the equal results depend on the camera being taken into account.
        camera.Transform.Position = new Vector3(3, 4, -10);
        var window = NewCanvas("window");
        (window.RenderMode, window.WorldCamera) = (RenderMode.ScreenSpaceCamera, camera);
        var inWindow = Add<Image>("box", window.Transform, new Rect(100, 50, 40, 20)).RectTransform;
        Host.Step();

        foreach (var (rect, eye) in new[] { (onOverlay, (Camera?)null), (inWindow, camera) })
        {
            Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(110, 55), eye, out var local));
            // The rectangle starts at (100, 50), so point (110, 55) is (10, 5) inside it;
            // comparisons keep two decimals.
            Assert.Equal(10, local.X, 2); // the pivot is the bottom-left corner
            Assert.Equal(5, local.Y, 2);
            // The rectangle ends at x 140 and y 70, so 139 is just inside and 141 just outside.
            Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(139, 69), eye));
            Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(141, 69), eye));
            // Corner 2 is the top-right one, expected back at (100 + 40, 50 + 20).
            var corner = rect.GetWorldCorners()[2];
            var screen = RectTransformUtility.WorldToScreenPoint(eye, corner);
            Assert.Equal(140, screen.X, 2);
            Assert.Equal(70, screen.Y, 2);
        }
    }

    [Fact]
    public void A_rectangle_seen_edge_on_has_no_point_under_the_pointer()
    {
        var canvas = NewCanvas("overlay");
        var rect = Add<Image>("turned", canvas.Transform, new Rect(0, 0, 10, 10)).RectTransform;
        // A quarter turn about the vertical axis makes the plane parallel to the viewing
        // direction, so no intersection exists.
        rect.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(5, 5), null, out _));
    }

    [Fact]
    public void A_cross_fade_changes_the_drawn_alpha_over_time_and_keeps_the_colour()
    {
        var canvas = NewCanvas("overlay");
        var image = Add<Image>("fading", canvas.Transform, new Rect(0, 0, 10, 10));
        image.CrossFadeAlpha(0, 1, ignoreTimeScale: false);
        Host.StepSeconds(0.5, 0.05f);
        // Half of a one-second fade is near 127; the range leaves room for the extra frame
        // DrawnItemOf steps.
        Assert.InRange(DrawnItemOf(image).VertexSpan[0].Color.A, 110, 140);
        Host.StepSeconds(0.6, 0.05f);
        Host.Step();
        // After 1.1 seconds the image is still submitted, with alpha 0, and its own Color stays
        // white.
        Assert.Equal(0, Frame.Items[0].VertexSpan[0].Color.A);
        Assert.Equal(Color.White, image.Color);
        image.CrossFadeAlpha(1, 0, ignoreTimeScale: true);
        Assert.Equal(255, DrawnItemOf(image).VertexSpan[0].Color.A);
    }
}

/*
 * Runs the circle and rectangle guidance controllers on a headless canvas and reads back the
 * material properties they write. Build creates the scene and fills the scope, canvas, mask and
 * target fields that Mat, Canvas and the assertions read, so each test calls it first. A test then
 * calls MoveToTarget, advances frames or seconds, and compares _Center and the slider values with
 * distances worked out from the canvas rectangle. Positions and sizes are in canvas units measured
 * from the middle, with y up; only AssertHoleOnScreen works in pixels.
 */
using System.Numerics;
using Halyard.Host;
using Halyard.Host.Assets;
using Halyard.Host.Rendering;
using Halyard.Host.UI;

namespace Halyard.Shell.Tests.Guide;

/// <summary>
/// The guidance masks' material values for targets of several sizes and places on canvases of several scales:
/// the hole's centre in canvas units, the opening at the move, its narrowing onto the target, the resets, and
/// where the window's shader finds the canvas on the screen.
/// </summary>
public sealed class GuidanceMaskTests : IDisposable
{
    /// <summary>
    /// Null until Build runs, because the screen size differs from test to test; Dispose allows for
    /// that.
    /// </summary>
    private HostScope? _scope;
    private Canvas _canvas = null!;
    private Image _mask = null!;
    private Image _target = null!;

    public void Dispose() => _scope?.Dispose();

    /// <summary>A screen of <paramref name="width"/> x <paramref name="height"/> pixels, a canvas scaled by <paramref name="scale"/>, a full mask and a target.</summary>
    private T Build<T>(int width, int height, float scale, Vector2 targetCentre, Vector2 targetSize, string shader) where T : GuidanceController, new()
    {
        _scope = new HostScope(renderer: new HeadlessRenderBackend(width, height));
        _canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        // Canvas units are pixels divided by this scale: 540 x 960 pixels at 0.5 make a canvas of
        // 1080 x 1920 units.
        _canvas.ScaleFactor = scale;
        var target = SceneObject.CreateUI("Target");
        target.Transform.SetParent(_canvas.Transform, worldPositionStays: false);
        target.RectTransform!.AnchoredPosition = targetCentre;
        target.RectTransform.SizeDelta = targetSize;
        _target = target.AddComponent<Image>();
        var mask = SceneObject.CreateUI("Mask");
        mask.Transform.SetParent(_canvas.Transform, worldPositionStays: false);
        mask.RectTransform!.Stretch();
        _mask = mask.AddComponent<Image>();
        // The mask is inactive until Mat and Target are set, because enabling the controller is
        // what puts Mat on the image.
        mask.SetActive(false);
        var controller = mask.AddComponent<T>();
        controller.Mat = new Material(shader);
        controller.Target = _target;
        mask.SetActive(true);
        _scope.Step();
        return controller;
    }

    /// <summary>
    /// Read from the image and not from the controller, so the assertions see the values the mask
    /// is drawn with.
    /// </summary>
    private Material Mat => _mask.Material!;
    private Vector2 Canvas => _canvas.RectTransform.Rect.Size;

    public static TheoryData<int, int, float, float, float, float, float> Targets => new()
    {
        // screen, canvas scale, target centre (canvas units from the middle), target size
        { 540, 960, 0.5f, 0, 0, 200, 80 },
        { 540, 960, 0.5f, 300, -500, 120, 120 },
        { 720, 1280, 1, -200, 400, 300, 100 },
        { 400, 800, 2, 50, 100, 40, 60 },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_circle_move_centres_the_hole_on_the_target_opens_to_the_farther_edge_and_narrows_to_its_half_width(
        int width, int height, float scale, float x, float y, float w, float h)
    {
        var controller = Build<CircleGuidanceController>(width, height, scale, new Vector2(x, y), new Vector2(w, h), "Custom/GuidanceCircle");
        controller.MoveToTarget();
        AssertNear(new Vector4(x, y, 0, 0), Mat.GetVector("_Center"));
        // Half the canvas width plus the target's distance from the middle reaches the farther
        // side edge. In the second row that is 540 + 300 = 840.
        Assert.Equal(Canvas.X / 2 + MathF.Abs(x), Mat.GetFloat("_Slider"), 2);
        Assert.Equal(w / 2, controller._radius, 2);
        // The extra 0.05 seconds takes the clock past the end of the narrowing.
        _scope!.Host.StepSeconds(controller.ShrinkTime + 0.05);
        Assert.Equal(w / 2, Mat.GetFloat("_Slider"), 2);
        // Each later frame keeps the hole open at the target's size.
        _scope.Step(10);
        Assert.Equal(w / 2, Mat.GetFloat("_Slider"), 2);
        AssertHoleOnScreen(width, height, scale, x, y);
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_rectangle_move_opens_wide_at_once_places_the_hole_a_frame_later_and_narrows_to_the_half_sizes(
        int width, int height, float scale, float x, float y, float w, float h)
    {
        var controller = Build<RectGuidanceController>(width, height, scale, new Vector2(x, y), new Vector2(w, h), "Custom/GuidanceRect");
        controller.MoveToTarget();
        // No frame has run yet, so these are the fixed opening values; the centre and the measured
        // opening are checked after the Step below.
        Assert.Equal((1500f, 1500f), (Mat.GetFloat("_SliderX"), Mat.GetFloat("_SliderY")));
        _scope!.Step();
        AssertNear(new Vector4(x, y, 0, 0), Mat.GetVector("_Center"));
        var half = Canvas / 2;
        float Corner(float cx, float cy) => Vector2.Distance(new Vector2(cx, cy), new Vector2(x, y));
        // X takes the farther of the lower left and upper right corners, Y the farther of the
        // other two. For the target at (300, -500) on 1080 x 1920 units that gives about 1479.6
        // and 1684.4.
        Assert.Equal(Math.Max(Corner(-half.X, -half.Y), Corner(half.X, half.Y)), Mat.GetFloat("_SliderX"), 1);
        Assert.Equal(Math.Max(Corner(-half.X, half.Y), Corner(half.X, -half.Y)), Mat.GetFloat("_SliderY"), 1);
        _scope.Host.StepSeconds(controller.ShrinkTime + 0.05);
        Assert.Equal((w / 2, h / 2), (Round(Mat.GetFloat("_SliderX")), Round(Mat.GetFloat("_SliderY"))));
        AssertHoleOnScreen(width, height, scale, x, y);
    }

    /// <summary>The rows the host writes take the hole's canvas centre to the target's middle in screen pixels (y down).</summary>
    private void AssertHoleOnScreen(int width, int height, float scale, float x, float y)
    {
        var onScreen = CanvasSpaceMaterial.ToTarget(Mat, new Vector2(x, y));
        // Units are multiplied by the scale and y is flipped: (300, -500) at 0.5 on 540 x 960
        // lands on pixel (270 + 150, 480 + 250) = (420, 730).
        Assert.Equal(width / 2f + x * scale, onScreen.X, 1);
        Assert.Equal(height / 2f - y * scale, onScreen.Y, 1);
    }

    [Fact]
    public void A_later_move_to_a_smaller_target_never_opens_less_than_the_first()
    {
        var controller = Build<CircleGuidanceController>(540, 960, 0.5f, new Vector2(400, 0), new Vector2(200, 200), "Custom/GuidanceCircle");
        controller.MoveToTarget();
        // The first opening is 540 + 400 = 940. The centred target set next would need only 540 by
        // itself, so an equal value after the second move shows that the larger opening is kept.
        var first = Mat.GetFloat("_Slider");
        _target.RectTransform.AnchoredPosition = Vector2.Zero;
        _target.RectTransform.SizeDelta = new Vector2(50, 50);
        controller.MoveToTarget();
        Assert.Equal(first, Mat.GetFloat("_Slider"));
        _scope!.Host.StepSeconds(0.5);
        // The smaller opening is not kept back by the first move: the hole still narrows to half
        // of the new width of 50.
        Assert.Equal(25, Mat.GetFloat("_Slider"), 2);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 8000)]
    public void A_reset_writes_its_value_and_stops_the_narrowing(bool black, float value)
    {
        var circle = Build<CircleGuidanceController>(540, 960, 0.5f, Vector2.Zero, new Vector2(100, 100), "Custom/GuidanceCircle");
        circle.MoveToTarget();
        _scope!.Step();
        if (black) circle.ResetBGBlack();
        else circle.ResetBGWhite();
        // Were the narrowing still running, these frames would pull the slider towards 50, half
        // the target's width. It must stay at exactly 0 or 8000.
        _scope.Step(30);
        Assert.Equal(value, Mat.GetFloat("_Slider"));
    }

    [Fact]
    public void Disabling_writes_the_open_values_and_nothing_is_written_before_the_first_move()
    {
        var circle = Build<CircleGuidanceController>(540, 960, 0.5f, Vector2.Zero, new Vector2(100, 100), "Custom/GuidanceCircle");
        // Neither this reset nor the disabling after it may write before a move has been made, so
        // the material does not even have the property.
        circle.ResetBGWhite();
        circle.Enabled = false;
        Assert.False(Mat.HasProperty("_Slider"));
        circle.Enabled = true;
        circle.MoveToTarget();
        circle.Enabled = false;
        // Disabling after a move writes 2000, a different value from the 8000 of ResetBGWhite.
        Assert.Equal(2000, Mat.GetFloat("_Slider"));

        var rect = Build<RectGuidanceController>(540, 960, 0.5f, Vector2.Zero, new Vector2(100, 100), "Custom/GuidanceRect");
        rect.MoveToTarget();
        // The first frame after the move replaces the initial 1500 with corner distances, so the
        // 1500 seen at the end was written by the disabling.
        _scope!.Step(3);
        rect.Enabled = false;
        Assert.Equal((1500f, 1500f), (Mat.GetFloat("_SliderX"), Mat.GetFloat("_SliderY")));
    }

    [Fact]
    public void Enabling_installs_the_authored_material_on_the_mask_image_shared_not_copied()
    {
        var circle = Build<CircleGuidanceController>(540, 960, 0.5f, Vector2.Zero, new Vector2(100, 100), "Custom/GuidanceCircle");
        // Being the same instance, a value the controller writes to Mat shows on the image without
        // another assignment.
        Assert.Same(circle.Mat, _mask.Material);
        Assert.Same(_target, circle.SetTarget);
    }

    /// <summary>
    /// Rounding to two decimals lets the sliders be compared as a tuple despite small float
    /// remainders.
    /// </summary>
    private static float Round(float v) => MathF.Round(v, 2);

    private static void AssertNear(Vector4 expected, Vector4 actual) =>
        Assert.True(Vector4.Distance(expected, actual) < 0.05f, $"expected {expected}, got {actual}");
}

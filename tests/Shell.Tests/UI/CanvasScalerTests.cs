/*
 * Checks how MyScaler turns screen size or DPI into a canvas's scale factor and pixels per unit,
 * and how UIScale picks the scaler's match value from the screen's shape. The tests set size and
 * DPI on the headless renderer, build a window on it, and step the host when a change made
 * afterwards has to be picked up. Expected values are worked out from the screen and reference
 * sizes.
 */
using System.Numerics;
using Halyard.Host;
using Halyard.Host.Rendering;
using Halyard.Host.UI;
using Halyard.Shell.Tests.Core;
using Vantor.UI;

namespace Halyard.Shell.Tests.UI;

public sealed class CanvasScalerTests : IDisposable
{
    private readonly ShellScope _scope = new();
    private HeadlessRenderBackend Screen => (HeadlessRenderBackend)_scope.Runtime.Renderer;

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// The window is inactive while the scaler is added and configured, so the scaler first acts on
    /// the finished settings and a test can check the canvas without stepping a frame.
    /// </summary>
    private (Canvas Canvas, MyScaler Scaler) NewWindow(Action<MyScaler> configure)
    {
        var obj = SceneObject.CreateUI("window");
        var canvas = obj.AddComponent<Canvas>();
        obj.SetActive(false);
        var scaler = obj.AddComponent<MyScaler>();
        configure(scaler);
        obj.SetActive(true);
        return (canvas, scaler);
    }

    /// <summary>
    /// The width ratio is 1080 / 1024 = 1.0547 and the height ratio 1920 / 2048 = 0.9375. Match 0
    /// takes the first, match 1 the second, and values between blend their logarithms; Expand takes
    /// the smaller ratio and Shrink the larger.
    /// </summary>
    [Theory]
    [InlineData(MyScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 1080 / 1024f)]
    [InlineData(MyScaler.ScreenMatchMode.MatchWidthOrHeight, 1f, 1920 / 2048f)]
    [InlineData(MyScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, 0.99437f)] // 2 ^ ((log2 1.0547 + log2 0.9375) / 2)
    [InlineData(MyScaler.ScreenMatchMode.MatchWidthOrHeight, 7f, 1920 / 2048f)] // clamped to 1
    [InlineData(MyScaler.ScreenMatchMode.Expand, 0f, 1920 / 2048f)]
    [InlineData(MyScaler.ScreenMatchMode.Shrink, 0f, 1080 / 1024f)]
    public void Scale_with_screen_size_follows_the_match_mode(MyScaler.ScreenMatchMode mode, float match, float expected)
    {
        (Screen.ScreenWidth, Screen.ScreenHeight) = (1080, 1920);
        var (canvas, _) = NewWindow(s =>
        {
            s.m_UiScaleMode = MyScaler.ScaleMode.ScaleWithScreenSize;
            s.referenceResolution = new Vector2(1024, 2048);
            (s.m_ScreenMatchMode, s.m_MatchWidthOrHeight) = (mode, match);
        });
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        Assert.Equal(100, canvas.ReferencePixelsPerUnit);
    }

    [Fact]
    public void Constant_physical_size_uses_the_fallback_dpi_on_a_screen_that_reports_none()
    {
        var (canvas, scaler) = NewWindow(s => s.m_UiScaleMode = MyScaler.ScaleMode.ConstantPhysicalSize);
        // With no DPI reported, 96 is used over 72 units to the inch, giving 1.3333. The pixels
        // per unit go the other way: 100 * 72 / 96 = 75.
        Assert.Equal(96f / 72, canvas.ScaleFactor, 5);
        Assert.Equal(75, canvas.ReferencePixelsPerUnit, 4);

        Screen.ScreenDpi = 144;
        scaler.m_PhysicalUnit = MyScaler.Unit.Inches;
        // Both changes are made on a live window, so a frame is needed before they show. In inches
        // the factor is the DPI itself, 144 / 1, and the pixels per unit are 100 * 1 / 96.
        _scope.Host.Step();
        Assert.Equal(144, canvas.ScaleFactor, 4);
        Assert.Equal(100f / 96, canvas.ReferencePixelsPerUnit, 4);
    }

    [Fact]
    public void The_scaler_reapplies_before_every_render_and_writes_the_canvas_only_on_a_change()
    {
        var (canvas, scaler) = NewWindow(s => s.scaleFactor = 2);
        Assert.Equal(2, canvas.ScaleFactor);
        canvas.ScaleFactor = 3; // someone else wrote it: the scaler does not fight back while its own value is unchanged
        _scope.Host.Step();
        Assert.Equal(3, canvas.ScaleFactor);
        scaler.scaleFactor = 1.5f;
        _scope.Host.Step();
        Assert.Equal(1.5f, canvas.ScaleFactor);
        // The canvas covers the 576 by 1024 screen in its own units, so a scale of 1.5 leaves it
        // 384 by about 682.7.
        Assert.Equal(new Vector2(576, 1024) / 1.5f, canvas.RectTransform.Rect.Size);

        scaler.Enabled = false;
        Assert.Equal(1.5f, canvas.ScaleFactor); // not reset when disabled
        // Set while the scaler is disabled, this reaches the canvas only when it is enabled again.
        // Disabling then puts the pixels per unit back to 100, unlike the scale factor, which
        // stays.
        scaler.m_ReferencePixelsPerUnit = 50;
        scaler.Enabled = true;
        Assert.Equal(50, canvas.ReferencePixelsPerUnit);
        scaler.Enabled = false;
        Assert.Equal(100, canvas.ReferencePixelsPerUnit);
    }

    [Fact]
    public void Setters_keep_values_usable_and_nested_canvases_are_left_alone()
    {
        var (_, scaler) = NewWindow(_ => { });
        // A component too close to zero is moved out to 0.00001 with its sign kept, so that
        // dividing by the resolution stays possible; zero itself becomes positive.
        scaler.referenceResolution = new Vector2(0, 600);
        Assert.Equal(new Vector2(0.00001f, 600), scaler.referenceResolution);
        scaler.referenceResolution = new Vector2(-0.000001f, 600);
        Assert.Equal(-0.00001f, scaler.referenceResolution.X);
        scaler.scaleFactor = 0;
        Assert.Equal(0.01f, scaler.scaleFactor);
        scaler.defaultSpriteDPI = 0;
        Assert.Equal(1, scaler.defaultSpriteDPI);

        var parent = SceneObject.CreateUI("root");
        parent.AddComponent<Canvas>();
        var nestedObject = SceneObject.CreateUI("nested");
        // Parented before its Canvas is added, the object holds a nested canvas. Its scaler asks
        // for 4, so a factor still at 1 after a frame shows that the scaler kept off it.
        nestedObject.Transform.SetParent(parent.Transform, false);
        var nested = nestedObject.AddComponent<Canvas>();
        nestedObject.AddComponent<MyScaler>().scaleFactor = 4;
        _scope.Host.Step();
        Assert.Equal(1, nested.ScaleFactor);
    }

    /// <summary>
    /// With r as width / height, the match is 0 up to 0.57 and (r - 0.57) / (r - 0.5) above it,
    /// which nears 1 as the screen gets wider. FillMax is true in just the cases above 0.57.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, false)]                // 0.5625: narrow, matches the width
    [InlineData(1536, 2048, 0.72f, true)]              // 0.75: (0.75 - 0.57) / (0.75 - 0.5)
    [InlineData(570, 1000, 0f, false)]                 // exactly 0.57 counts as narrow
    [InlineData(576, 1024, 0f, false)]
    [InlineData(600, 1000, 0.3f, true)]                // 0.6: 0.03 / 0.1
    public void UIScale_chooses_the_match_from_the_screen_shape(int width, int height, float match, bool fillMax)
    {
        (Screen.ScreenWidth, Screen.ScreenHeight) = (width, height);
        var obj = SceneObject.CreateUI("window");
        obj.RectTransform!.SizeDelta = new Vector2(512, 2048);
        obj.SetActive(false);
        var scaler = obj.AddComponent<MyScaler>();
        var scale = obj.AddComponent<UIScale>();
        obj.SetActive(true); // created with the window: it acts when the window first wakes
        Assert.Equal(match, scaler.m_MatchWidthOrHeight, 4);
        Assert.Equal(fillMax, scale.FillMax);
        Assert.Equal((float)width / height, scale.lastWHRatio, 5);
        Assert.Equal(new Vector2(1024, 2048), scaler.referenceResolution);
        Assert.Equal(MyScaler.ScreenMatchMode.MatchWidthOrHeight, scaler.m_ScreenMatchMode);
        // Both are twice the SizeDelta of 512 by 2048 set above, and stay the same in every row
        // whatever the screen size.
        Assert.Equal((1024f, 4096f), (scale.NewWidth, scale.NewHeight));
    }

    [Fact]
    public void UIScale_chooses_again_when_the_window_changes_shape()
    {
        (Screen.ScreenWidth, Screen.ScreenHeight) = (576, 1024);
        var obj = SceneObject.CreateUI("window");
        obj.AddComponent<Canvas>();
        var scaler = obj.AddComponent<MyScaler>();
        scaler.m_UiScaleMode = MyScaler.ScaleMode.ScaleWithScreenSize;
        var scale = obj.AddComponent<UIScale>();
        _scope.Host.Step();
        Assert.Equal(0, scaler.m_MatchWidthOrHeight);

        (Screen.ScreenWidth, Screen.ScreenHeight) = (1000, 700);
        _scope.Host.Step();
        // The second frame leaves room for a match value set during the first to reach the canvas,
        // whichever of the two components ran earlier.
        _scope.Host.Step();
        // 1000 / 700 is 1.4286, so the match is 0.8586 / 0.9286, about 0.925. Blending the ratios
        // 0.9766 and 0.3418 by that much puts the canvas scale below at about 0.37.
        Assert.Equal((1000f / 700 - 0.57f) / (1000f / 700 - 0.5f), scaler.m_MatchWidthOrHeight, 4);
        Assert.True(scale.FillMax);
        // The canvas follows: the landscape window leans towards its height.
        Assert.Equal(MathF.Pow(2, float.Lerp(MathF.Log2(1000 / 1024f), MathF.Log2(700 / 2048f), scaler.m_MatchWidthOrHeight)),
            obj.GetComponent<Canvas>()!.ScaleFactor, 4);
    }
}

/*
 * Checks that ButtonZooming tweens its widget's scale up by a tenth on a press and back on a
 * release or exit. Each test gets a fresh widget at scale 2 and scripts the pointer frame by frame
 * through PointerScope. The Scale it then shows is compared with the curve Eased computes, or with
 * the end values 2 and 2.2.
 */
using System.Numerics;
using Halyard.Host;
using Halyard.Host.Tweens;

namespace Halyard.Shell.Tests.Widgets;

public sealed class ButtonZoomingTests : IDisposable
{
    private readonly PointerScope _scope = new();
    private readonly ButtonZooming _zoom;

    public ButtonZoomingTests()
    {
        _zoom = _scope.Add<ButtonZooming>("Zoom", PointerScope.Area);
        // A base other than 1 shows that the growth is relative: a tenth of 2 ends at 2.2, where a
        // fixed step of 0.1 would end at 2.1.
        _zoom.Transform.LocalScale = new Vector3(2);
        _scope.Tick();
    }

    public void Dispose() => _scope.Dispose();

    private float Scale => _zoom.Transform.LocalScale.X;

    /// <summary>The scale a tween from <paramref name="from"/> to <paramref name="to"/> shows <paramref name="frames"/> frames after it began.</summary>
    private static float Eased(float from, float to, Ease ease, int frames, float duration = 0.2f) =>
        from + (to - from) * Easing.Evaluate(ease, Math.Min(1, frames * PointerScope.Frame / duration));

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InOutSine)]
    public void A_press_grows_the_scale_by_a_tenth_along_the_authored_ease_and_a_release_brings_it_back(Ease ease)
    {
        // scaleTime keeps its default here, so the expected curve rests on that default being the
        // 0.2 s Eased assumes.
        _zoom.ease = ease;
        _scope.Press(PointerScope.InArea);
        var grown = new List<float> { Scale };
        // Press has already run one frame, so 13 more give 14 samples; the last two both show the
        // finished tween.
        for (var i = 0; i < 13; i++)
        {
            _scope.Tick();
            grown.Add(Scale);
        }
        _scope.Release();
        var shrunk = new List<float> { Scale };
        for (var i = 0; i < 13; i++)
        {
            _scope.Tick();
            shrunk.Add(Scale);
        }

        // The press frame already moves the tween by one frame; 0.2 s is 12.8 frames.
        for (var i = 0; i < grown.Count; i++) Assert.Equal(Eased(2, 2.2f, ease, i + 1), grown[i], 4);
        for (var i = 0; i < shrunk.Count; i++) Assert.Equal(Eased(2.2f, 2, ease, i + 1), shrunk[i], 4);
        Assert.Equal(new Vector3(2), _zoom.Transform.LocalScale);
    }

    [Fact]
    public void Leaving_while_pressed_shrinks_back_and_a_later_press_grows_from_the_authored_scale_again()
    {
        _scope.Press(PointerScope.InArea);
        _scope.Wait(0.1);
        _scope.MoveTo(PointerScope.Away);
        _scope.Wait(0.3);
        Assert.Equal(2f, Scale, 5);
        _scope.Release();

        _scope.Press(PointerScope.InArea);
        _scope.Wait(0.05);
        _scope.Release();
        // Pressed again while the widget is still shrinking: the target must come from the
        // authored 2, not from the scale of that moment, or the end would miss 2.2.
        _scope.Press(PointerScope.InArea);
        _scope.Wait(0.3);
        Assert.Equal(2.2f, Scale, 5);
    }

    [Fact]
    public void A_pointer_passing_over_before_any_press_leaves_the_scale_alone()
    {
        _scope.MoveTo(PointerScope.InArea);
        _scope.MoveTo(PointerScope.Away);
        _scope.Wait(0.3);
        Assert.Equal(new Vector3(2), _zoom.Transform.LocalScale);
    }

    [Fact]
    public void The_authored_duration_is_the_tween_time()
    {
        _zoom.scaleTime = 0.5f;
        _zoom.ease = Ease.Linear;
        _scope.Press(PointerScope.InArea);
        // The press frame counts too: 1 + 15 frames make 0.25 s, half of scaleTime, so a linear
        // tween stands at 2 + 0.2 * 0.5 = 2.1.
        _scope.Wait(0.25 - PointerScope.Frame);
        Assert.Equal(2.1f, Scale, 4);
    }

    [Fact]
    public void A_button_hidden_while_pressed_shows_again_at_its_authored_scale()
    {
        _scope.Press(PointerScope.InArea);
        _scope.Wait(0.1);
        // Its window closes under the finger: release and exit reach nobody.
        _zoom.SceneObject.SetActive(false);
        _scope.Release();
        _scope.Wait(0.5);
        _zoom.SceneObject.SetActive(true);
        _scope.Wait(0.5);
        Assert.Equal(2, Scale);
    }
}

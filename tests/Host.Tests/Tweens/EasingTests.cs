/*
 * Pins down Easing.Evaluate by calling it directly, with no host or running tween. Some tests
 * check the curves themselves, at both ends, at known points and for overshoot. The others pass
 * unusable parameters or progress and compare the result with what the nearest usable value or the
 * default gives. AllEases reads the enum's members, so a newly added curve is covered by the first
 * test without an edit.
 */
using Halyard.Host.Tweens;

namespace Halyard.Host.Tests.Tweens;

public sealed class EasingTests
{
    public static TheoryData<Ease> AllEases() => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_0_ends_at_1_and_stays_finite(Ease ease)
    {
        Assert.Equal(0, Easing.Evaluate(ease, 0), 5);
        Assert.Equal(1, Easing.Evaluate(ease, 1), 5);
        // Bounds between the ends would be wrong here, because back and elastic curves leave 0 to
        // 1 on purpose; being finite is the rule they share.
        for (var i = 0; i <= 100; i++) Assert.True(float.IsFinite(Easing.Evaluate(ease, i / 100f)), $"{ease} at {i / 100f}");
    }

    /// <summary>
    /// Out curves mirror In curves as 1 - In(1 - t): InBounce gives 0.234375 at 0.5, so OutBounce
    /// gives 1 - 0.234375 = 0.765625.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InCirc, 0.5f, 0.13397f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.86603f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    public void Curves_give_their_textbook_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Elastic_and_back_overshoot_while_bounce_never_leaves_0_to_1()
    {
        var samples = Enumerable.Range(0, 201).Select(i => i / 200f).ToArray();
        Assert.Contains(samples, t => Easing.Evaluate(Ease.OutElastic, t) > 1.05f);
        Assert.Contains(samples, t => Easing.Evaluate(Ease.OutBack, t) > 1.05f);
        // The extra 0.0001 leaves room for float rounding at the top of a bounce.
        Assert.All(samples, t => Assert.InRange(Easing.Evaluate(Ease.OutBounce, t), 0, 1.0001f));
    }

    /// <summary>
    /// The third argument is the overshoot for back, held to 0 to 10, and the amplitude for
    /// elastic, held to 1 to 10. NaN takes the default.
    /// </summary>
    [Theory]
    [InlineData(Ease.InBack, -5f, 0f)]
    [InlineData(Ease.InBack, float.NaN, Easing.DefaultOvershoot)]
    [InlineData(Ease.InBack, 1000f, 10f)]
    [InlineData(Ease.OutElastic, 0.1f, 1f)]
    [InlineData(Ease.OutElastic, float.NaN, Easing.DefaultAmplitude)]
    [InlineData(Ease.OutElastic, 99f, 10f)]
    public void Easing_parameters_out_of_range_are_clamped(Ease ease, float given, float clampedTo)
    {
        // Progress 0 and 1 are left out because the curves meet there whatever the parameter, so
        // they could not show a difference.
        for (var i = 1; i < 20; i++)
            Assert.Equal(Easing.Evaluate(ease, i / 20f, clampedTo), Easing.Evaluate(ease, i / 20f, given), 5);
    }

    [Theory]
    [InlineData(0f, 0.05f)]
    [InlineData(-1f, 0.05f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, Easing.DefaultPeriod)]
    public void An_elastic_period_out_of_range_is_clamped(float given, float clampedTo)
    {
        for (var i = 1; i < 20; i++)
            Assert.Equal(Easing.Evaluate(Ease.InElastic, i / 20f, 1, clampedTo), Easing.Evaluate(Ease.InElastic, i / 20f, 1, given), 5);
    }

    /// <summary>
    /// Compared without a tolerance, so the ends must be exact. NaN counts as the start instead of
    /// spreading into the tweened value.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Progress_outside_0_to_1_is_held_at_the_ends(float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(Ease.InOutCubic, t));
}

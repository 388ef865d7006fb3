/*
 * Turns the elapsed fraction of a tween into eased progress, with no state kept between calls.
 * Evaluate first bounds the fraction, then picks one formula by curve. Many In and Out forms
 * mirror each other through 1 - f(1 - t), and the InOut forms join two half-size pieces at 0.5.
 * Back and Elastic can leave the 0 to 1 range midway, so callers must not assume bounded results.
 */
namespace Halyard.Host.Tweens;

/// <summary>
/// Evaluates the easing curves. Back takes an overshoot, Elastic an amplitude and a period (a fraction of the
/// duration); values out of range are clamped and NaN means the default, so a bad parameter never makes a
/// tween jump or stall.
/// </summary>
public static class Easing
{
    /// <summary>
    /// With this value BackIn dips to about -0.1, near t = 0.42, before it climbs to 1.
    /// </summary>
    public const float DefaultOvershoot = 1.70158f;
    public const float DefaultAmplitude = 1f;
    public const float DefaultPeriod = 0.3f;

    public static float ClampOvershoot(float overshoot) => float.IsNaN(overshoot) ? DefaultOvershoot : Math.Clamp(overshoot, 0f, 10f);
    /// <summary>
    /// The floor of 1 keeps 1 / amplitude within the domain of Asin in ElasticOut; a smaller
    /// amplitude would yield NaN.
    /// </summary>
    public static float ClampAmplitude(float amplitude) => float.IsNaN(amplitude) ? DefaultAmplitude : Math.Clamp(amplitude, 1f, 10f);
    /// <summary>
    /// ElasticOut divides by the period, so the lower bound keeps it away from zero.
    /// </summary>
    public static float ClampPeriod(float period) => float.IsNaN(period) ? DefaultPeriod : Math.Clamp(period, 0.05f, 1f);

    /// <summary>The eased progress at <paramref name="t"/> (clamped to 0..1); 0 at the start and 1 at the end of every curve.</summary>
    public static float Evaluate(Ease ease, float t, float overshootOrAmplitude = float.NaN, float period = float.NaN)
    {
        // Math.Clamp passes NaN through, hence the separate test. The bounds also keep the square
        // roots of the Circ curves from going negative.
        t = float.IsNaN(t) ? 0 : Math.Clamp(t, 0f, 1f);
        // The shared parameter is read as overshoot by Back and as amplitude by Elastic; other
        // curves ignore it. InOutBack scales the overshoot after clamping, so it can reach 15.25.
        // An undefined ease value runs linearly.
        return ease switch
        {
            Ease.Linear => t,
            Ease.InSine => 1 - MathF.Cos(t * MathF.PI / 2),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1) / 2,
            Ease.InQuad => PowerIn(t, 2),
            Ease.OutQuad => PowerOut(t, 2),
            Ease.InOutQuad => PowerInOut(t, 2),
            Ease.InCubic => PowerIn(t, 3),
            Ease.OutCubic => PowerOut(t, 3),
            Ease.InOutCubic => PowerInOut(t, 3),
            Ease.InQuart => PowerIn(t, 4),
            Ease.OutQuart => PowerOut(t, 4),
            Ease.InOutQuart => PowerInOut(t, 4),
            Ease.InQuint => PowerIn(t, 5),
            Ease.OutQuint => PowerOut(t, 5),
            Ease.InOutQuint => PowerInOut(t, 5),
            Ease.InExpo => t == 0 ? 0 : MathF.Pow(2, 10 * t - 10),
            Ease.OutExpo => t == 1 ? 1 : 1 - MathF.Pow(2, -10 * t),
            Ease.InOutExpo => ExpoInOut(t),
            Ease.InCirc => 1 - MathF.Sqrt(1 - t * t),
            Ease.OutCirc => MathF.Sqrt(1 - (t - 1) * (t - 1)),
            Ease.InOutCirc => t < 0.5f ? (1 - MathF.Sqrt(1 - 4 * t * t)) / 2 : (MathF.Sqrt(1 - Square(-2 * t + 2)) + 1) / 2,
            Ease.InElastic => 1 - ElasticOut(1 - t, ClampAmplitude(overshootOrAmplitude), ClampPeriod(period)),
            Ease.OutElastic => ElasticOut(t, ClampAmplitude(overshootOrAmplitude), ClampPeriod(period)),
            Ease.InOutElastic => t < 0.5f
                ? (1 - ElasticOut(1 - 2 * t, ClampAmplitude(overshootOrAmplitude), ClampPeriod(period))) / 2
                : (1 + ElasticOut(2 * t - 1, ClampAmplitude(overshootOrAmplitude), ClampPeriod(period))) / 2,
            Ease.InBack => BackIn(t, ClampOvershoot(overshootOrAmplitude)),
            Ease.OutBack => 1 - BackIn(1 - t, ClampOvershoot(overshootOrAmplitude)),
            Ease.InOutBack => t < 0.5f
                ? BackIn(2 * t, ClampOvershoot(overshootOrAmplitude) * 1.525f) / 2
                : 1 - BackIn(2 - 2 * t, ClampOvershoot(overshootOrAmplitude) * 1.525f) / 2,
            Ease.InBounce => 1 - BounceOut(1 - t),
            Ease.OutBounce => BounceOut(t),
            Ease.InOutBounce => t < 0.5f ? (1 - BounceOut(1 - 2 * t)) / 2 : (1 + BounceOut(2 * t - 1)) / 2,
            _ => t,
        };
    }

    private static float Square(float v) => v * v;
    // Plain multiplication rather than MathF.Pow: these run for every tween every frame.
    private static float Power(float v, int power) => power switch
    {
        2 => v * v,
        3 => v * v * v,
        4 => v * v * v * v,
        _ => v * v * v * v * v,
    };

    /// <summary>
    /// Only powers 2 to 5 are valid here, because Power treats any other number as 5.
    /// </summary>
    private static float PowerIn(float t, int power) => Power(t, power);
    private static float PowerOut(float t, int power) => 1 - Power(1 - t, power);

    /// <summary>
    /// The factor 2^(power - 1) brings the first half to exactly 0.5 at the middle: for cubic, 4 *
    /// 0.125. At t = 0.75 the second half gives 1 - 0.125 / 2 = 0.9375.
    /// </summary>
    private static float PowerInOut(float t, int power) =>
        t < 0.5f ? (1 << (power - 1)) * Power(t, power) : 1 - Power(-2 * t + 2, power) / 2;

    /// <summary>
    /// The exponentials never reach their limits (at t = 0 the formula gives about 0.0005), so both
    /// ends are returned exactly.
    /// </summary>
    private static float ExpoInOut(float t) =>
        t == 0 ? 0 : t == 1 ? 1 : t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2;

    /// <summary>
    /// Negative while t is below overshoot / (overshoot + 1), about 0.63 by default; an overshoot
    /// of 0 leaves plain t cubed.
    /// </summary>
    private static float BackIn(float t, float overshoot) => t * t * ((overshoot + 1) * t - overshoot);

    /// <summary>A decaying sine that settles on 1; the amplitude is how far the first swing overshoots.</summary>
    private static float ElasticOut(float t, float amplitude, float period)
    {
        if (t <= 0) return 0;
        // The decay still has a factor of 2^-10 here, so the end value is set outright.
        if (t >= 1) return 1;
        // Shifts the sine so that the curve starts at 0: amplitude 1 gives a quarter period, 0.075
        // for a period of 0.3.
        var phase = period / (2 * MathF.PI) * MathF.Asin(1 / amplitude);
        return amplitude * MathF.Pow(2, -10 * t) * MathF.Sin((t - phase) * 2 * MathF.PI / period) + 1;
    }

    private static float BounceOut(float t)
    {
        // Since n equals d squared, the first parabola reaches 1 at t = 1 / d. Each later one is
        // centred on its own bounce and meets its neighbour at 1, so changing one constant alone
        // breaks the joins.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) return n * Square(t - 1.5f / d) + 0.75f;
        if (t < 2.5f / d) return n * Square(t - 2.25f / d) + 0.9375f;
        return n * Square(t - 2.625f / d) + 0.984375f;
    }
}

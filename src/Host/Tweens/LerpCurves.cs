/*
 * Supplies one shared curve object each for float, Vector2, Vector3 and Color, all computing start
 * + (end - start) * progress. None overrides Prepare, so the requested end is used as given.
 */
using System.Numerics;

namespace Halyard.Host.Tweens;

/// <summary>Straight-line curves for the value types tweens move; unclamped, so overshooting eases overshoot.</summary>
public static class LerpCurves
{
    /// <summary>
    /// The curve classes hold no state, so one instance can serve many tweens at once.
    /// </summary>
    public static readonly ITweenCurve<float> Float = new FloatLerp();
    public static readonly ITweenCurve<Vector2> Vector2 = new Vector2Lerp();
    public static readonly ITweenCurve<Vector3> Vector3 = new Vector3Lerp();
    public static readonly ITweenCurve<Color> Color = new ColorLerp();

    private sealed class FloatLerp : ITweenCurve<float>
    {
        /// <summary>
        /// Progress outside 0 to 1 extrapolates: from 10 to 20, progress 1.1 gives 21.
        /// </summary>
        public float Evaluate(float start, float end, float progress) => start + (end - start) * progress;
    }

    private sealed class Vector2Lerp : ITweenCurve<Vector2>
    {
        public Vector2 Evaluate(Vector2 start, Vector2 end, float progress) => start + (end - start) * progress;
    }

    private sealed class Vector3Lerp : ITweenCurve<Vector3>
    {
        public Vector3 Evaluate(Vector3 start, Vector3 end, float progress) => start + (end - start) * progress;
    }

    private sealed class ColorLerp : ITweenCurve<Color>
    {
        /// <summary>
        /// Alpha is interpolated like the other channels, and an overshoot can pass values outside
        /// the endpoints to the constructor.
        /// </summary>
        public Color Evaluate(Color start, Color end, float progress) => new(
            start.R + (end.R - start.R) * progress,
            start.G + (end.G - start.G) * progress,
            start.B + (end.B - start.B) * progress,
            start.A + (end.A - start.A) * progress);
    }
}

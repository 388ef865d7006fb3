using System.Numerics;

namespace Halyard.Host.Tweens;

/// <summary>
/// Straight-line interpolation of the value types tweens move, unclamped so that overshooting eases overshoot.
/// The type tests vanish when the JIT compiles each value type's tween, leaving one inlined line per frame.
/// </summary>
internal static class StraightLine
{
    public static T Between<T>(T start, T end, float progress)
    {
        if (typeof(T) == typeof(float))
        {
            var (a, b) = ((float)(object)start!, (float)(object)end!);
            return (T)(object)(a + (b - a) * progress);
        }
        if (typeof(T) == typeof(Vector2))
        {
            var (a, b) = ((Vector2)(object)start!, (Vector2)(object)end!);
            return (T)(object)(a + (b - a) * progress);
        }
        if (typeof(T) == typeof(Vector3))
        {
            var (a, b) = ((Vector3)(object)start!, (Vector3)(object)end!);
            return (T)(object)(a + (b - a) * progress);
        }
        if (typeof(T) == typeof(Color))
        {
            var (a, b) = ((Color)(object)start!, (Color)(object)end!);
            return (T)(object)new Color(a.R + (b.R - a.R) * progress, a.G + (b.G - a.G) * progress,
                a.B + (b.B - a.B) * progress, a.A + (b.A - a.A) * progress);
        }
        throw new NotSupportedException($"no straight line for {typeof(T).Name}; give the tween a curve");
    }
}

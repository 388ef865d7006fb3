namespace Halyard.Host.UI;

/// <summary>The motion formulas of scroll views.</summary>
public static class ScrollMath
{
    /// <summary>
    /// Moves <paramref name="current"/> toward <paramref name="target"/> on a critically damped spring that takes about
    /// <paramref name="smoothTime"/> seconds, without overshooting; <paramref name="velocity"/> carries the spring's speed
    /// from call to call.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2 / smoothTime;
        var x = omega * deltaTime;
        var decay = 1 / (1 + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        var result = target + (change + temp) * decay;
        if (target - current > 0 == result > target)
        {
            result = target;
            velocity = 0;
        }
        return result;
    }

    /// <summary>How much less the content follows a drag that pulls it <paramref name="overStretch"/> past its edge.</summary>
    public static float RubberDelta(float overStretch, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);
}

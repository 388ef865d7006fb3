using System.Numerics;

namespace Halyard;

/// <summary>
/// Where a march is on its straight route, and how fast it goes. A march of <c>totalTime</c> seconds arrives at
/// <c>realTime</c>, so it set out at <c>realTime − totalTime</c>; times outside that span extrapolate along the
/// route. A march with no duration (zero, negative or not a number) is at its start before its arrival time and
/// at its end from then on, and has no speed: dividing by its duration would give a position of infinities.
/// </summary>
public static class MarchRoute
{
    /// <summary>How far along the route the march is: 0 at the start, 1 at the end, beyond either outside the march's span.</summary>
    public static float Fraction(float now, float realTime, float totalTime) =>
        totalTime > 0 ? (now + totalTime - realTime) / totalTime : now >= realTime ? 1 : 0;

    public static Vector2 PositionAt(Vector2 start, Vector2 end, float now, float realTime, float totalTime) =>
        start + (end - start) * Fraction(now, realTime, totalTime);

    /// <summary>Route units per second.</summary>
    public static float Speed(Vector2 start, Vector2 end, float totalTime) =>
        totalTime > 0 ? Vector2.Distance(start, end) / totalTime : 0;
}

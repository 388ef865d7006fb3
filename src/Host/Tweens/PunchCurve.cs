using System.Numerics;

namespace Halyard.Host.Tweens;

/// <summary>
/// A punch: the value swings out by the punch vector (the tween's end value), back past the start by
/// <c>elasticity</c> of that, and so on for <c>vibrato</c> more swings, dying away to rest exactly at the start.
/// </summary>
internal sealed class PunchCurve : ITweenCurve<Vector3>
{
    private readonly int _halfSwings;
    private readonly float _elasticity;

    public PunchCurve(int vibrato, float elasticity)
    {
        _halfSwings = Math.Clamp(vibrato, 0, 100) + 1;
        _elasticity = float.IsNaN(elasticity) ? 1 : Math.Clamp(elasticity, 0f, 1f);
    }

    public Vector3 Evaluate(Vector3 start, Vector3 punch, float progress)
    {
        var swing = MathF.Sin(MathF.PI * _halfSwings * progress);
        if (swing < 0) swing *= _elasticity;
        return start + punch * (swing * (1 - progress));
    }
}

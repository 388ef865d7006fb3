using System.Numerics;

namespace Halyard.Host.Tweens;

/// <summary>
/// A shake: the value jumps between random offsets (one per vibration, each turned away from the last by up
/// to <c>randomness</c> degrees, scaled per axis by the strength and, with fade-out, shrinking), starting and
/// ending at rest. The offsets are drawn once, when the tween is made.
/// </summary>
internal sealed class ShakeCurve : ITweenCurve<Vector3>
{
    private readonly Vector3[] _offsets;
    private readonly bool _snapping;

    public ShakeCurve(float duration, Vector3 strength, int vibrato, float randomness, bool snapping, bool fadeOut, Random random)
    {
        var shakes = Math.Max(2, (int)MathF.Round(Math.Clamp(vibrato, 1, 100) * duration));
        var spread = (float.IsNaN(randomness) ? 90 : Math.Clamp(randomness, 0f, 180f)) * MathF.PI / 180f;
        _snapping = snapping;
        _offsets = new Vector3[shakes + 1];
        var direction = RandomDirection(random);
        for (var i = 1; i < shakes; i++)
        {
            direction = Turn(-direction, spread * random.NextSingle(), random);
            var fade = fadeOut ? 1 - i / (float)shakes : 1;
            _offsets[i] = direction * strength * fade;
        }
    }

    public Vector3 Evaluate(Vector3 start, Vector3 end, float progress)
    {
        var at = Math.Clamp(progress, 0, 1) * (_offsets.Length - 1);
        var index = Math.Min((int)at, _offsets.Length - 2);
        var value = start + Vector3.Lerp(_offsets[index], _offsets[index + 1], at - index);
        return _snapping ? new Vector3(MathF.Round(value.X), MathF.Round(value.Y), MathF.Round(value.Z)) : value;
    }

    private static Vector3 RandomDirection(Random random)
    {
        var v = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f);
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitX;
    }

    private static Vector3 Turn(Vector3 direction, float angle, Random random)
    {
        var axis = Vector3.Cross(direction, RandomDirection(random));
        if (axis.LengthSquared() < 1e-6f) return direction;
        return Vector3.Transform(direction, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle));
    }
}

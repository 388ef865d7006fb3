using System.Numerics;

namespace Halyard.Host.Tweens;

/// <summary>Tweens of a transform's placement; the transform is their target.</summary>
public static class TransformTweens
{
    public static Tweener<Vector3> TweenPosition(this Transform transform, Vector3 end, float duration) =>
        transform.Runtime.Tweens.To(() => transform.Position, v => transform.Position = v, end, duration).SetTarget(transform);

    public static Tweener<Vector3> TweenLocalPosition(this Transform transform, Vector3 end, float duration) =>
        transform.Runtime.Tweens.To(() => transform.LocalPosition, v => transform.LocalPosition = v, end, duration).SetTarget(transform);

    public static Tweener<float> TweenLocalPositionX(this Transform transform, float end, float duration) =>
        transform.Runtime.Tweens.To(() => transform.LocalPosition.X, x => transform.LocalPosition = transform.LocalPosition with { X = x }, end, duration)
            .SetTarget(transform);

    public static Tweener<Vector3> TweenScale(this Transform transform, Vector3 end, float duration) =>
        transform.Runtime.Tweens.To(() => transform.LocalScale, v => transform.LocalScale = v, end, duration).SetTarget(transform);

    public static Tweener<Vector3> TweenScale(this Transform transform, float end, float duration) =>
        transform.TweenScale(new Vector3(end), duration);

    /// <summary>Turns the local rotation to Euler angles in degrees (z turns a UI element in its plane).</summary>
    public static Tweener<Vector3> TweenLocalRotation(this Transform transform, Vector3 endDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        transform.Runtime.Tweens.To(
                () => EulerAngles.FromQuaternion(transform.LocalRotation),
                v => transform.LocalRotation = EulerAngles.ToQuaternion(v),
                endDegrees, duration, RotationCurve.For(mode))
            .SetTarget(transform);

    /// <summary>Knocks the local position by <paramref name="punch"/> and lets it swing back to rest, <paramref name="vibrato"/> swings, each going back past the start by <paramref name="elasticity"/> (0 to 1).</summary>
    public static Tweener<Vector3> PunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1) =>
        transform.Runtime.Tweens.To(() => transform.LocalPosition, v => transform.LocalPosition = v, punch, duration, new PunchCurve(vibrato, elasticity))
            .SetEase(Ease.Linear)
            .SetTarget(transform);

    /// <summary>Shakes the local position by up to <paramref name="strength"/> per axis, <paramref name="vibrato"/> shakes a second, ending at rest.</summary>
    public static Tweener<Vector3> ShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90,
        bool snapping = false, bool fadeOut = true)
    {
        var curve = new ShakeCurve(duration, strength, vibrato, randomness, snapping, fadeOut, Random.Shared);
        return transform.Runtime.Tweens.To(() => transform.LocalPosition, v => transform.LocalPosition = v, Vector3.Zero, duration, curve)
            .SetEase(Ease.Linear)
            .SetTarget(transform);
    }

    public static Tweener<Vector3> ShakePosition(this Transform transform, float duration, float strength = 1, int vibrato = 10, float randomness = 90,
        bool snapping = false, bool fadeOut = true) =>
        transform.ShakePosition(duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);
}

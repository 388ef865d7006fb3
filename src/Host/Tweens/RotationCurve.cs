/*
 * Interpolates Euler angles through two shared, immutable instances, one per mode. Prepare settles
 * the end angles once the start is known, and Evaluate then only draws a straight line to them.
 */
using System.Numerics;

namespace Halyard.Host.Tweens;

/// <summary>Euler angles in a straight line; in <see cref="RotateMode.Fast"/> each axis first takes the short way round.</summary>
internal sealed class RotationCurve : ITweenCurve<Vector3>
{
    public static readonly RotationCurve Fast = new(RotateMode.Fast);
    public static readonly RotationCurve Beyond360 = new(RotateMode.FastBeyond360);

    private readonly RotateMode _mode;

    private RotationCurve(RotateMode mode) => _mode = mode;

    public static RotationCurve For(RotateMode mode) => mode == RotateMode.Fast ? Fast : Beyond360;

    /// <summary>
    /// From 350 to 10, Signed(-340) is 20, so the end becomes 370; a difference of exactly 180
    /// either way turns positively.
    /// </summary>
    public Vector3 Prepare(Vector3 start, Vector3 end) =>
        _mode == RotateMode.FastBeyond360
            ? end
            : start + new Vector3(EulerAngles.Signed(end.X - start.X), EulerAngles.Signed(end.Y - start.Y), EulerAngles.Signed(end.Z - start.Z));

    public Vector3 Evaluate(Vector3 start, Vector3 end, float progress) => StraightLine.Between(start, end, progress);
}

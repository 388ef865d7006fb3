using System.Numerics;

namespace Halyard.Host.Tweens;

/// <summary>
/// Rotations as Euler angles in degrees, applied about z, then x, then y (so a z angle alone turns a UI
/// element in its plane, counter-clockwise for positive angles).
/// </summary>
public static class EulerAngles
{
    private const float ToRadians = MathF.PI / 180f;

    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * ToRadians, degrees.X * ToRadians, degrees.Z * ToRadians);

    /// <summary>The angles of a rotation, each in [0, 360).</summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var pitch = MathF.Asin(Math.Clamp(2 * (q.W * q.X - q.Y * q.Z), -1f, 1f));
        var yaw = MathF.Atan2(2 * (q.W * q.Y + q.X * q.Z), 1 - 2 * (q.X * q.X + q.Y * q.Y));
        var roll = MathF.Atan2(2 * (q.W * q.Z + q.X * q.Y), 1 - 2 * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Positive(pitch / ToRadians), Positive(yaw / ToRadians), Positive(roll / ToRadians));
    }

    /// <summary>An angle in (-180, 180].</summary>
    public static float Signed(float degrees)
    {
        var a = Positive(degrees);
        return a > 180 ? a - 360 : a;
    }

    private static float Positive(float degrees)
    {
        var a = degrees % 360f;
        if (a < 0) a += 360f;
        // Rounding can land exactly on 360.
        return a >= 360f ? 0 : a;
    }
}

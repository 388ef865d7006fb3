using Halyard.Host;
using Halyard.Host.Tweens;

namespace Halyard;

/// <summary>Spins its object about the y axis at 100° a second, from the angles it had on its first frame.</summary>
public class Rotate : Behaviour
{
    public const float DegreesPerSecond = 100;
    private System.Numerics.Vector3? _euler;

    protected override void Update()
    {
        var euler = _euler ?? EulerAngles.FromQuaternion(Transform.LocalRotation);
        euler.Y += DegreesPerSecond * Runtime.Time.DeltaTime;
        _euler = euler;
        Transform.LocalRotation = EulerAngles.ToQuaternion(euler);
    }
}

using System.Numerics;

namespace Halyard.Host.UI;

/// <summary>World space to a pass's target pixels, and a stamp that changes whenever that mapping does.</summary>
internal sealed class TargetPlacement
{
    private static long _nextStamp;

    public Matrix4x4 WorldToTarget { get; private set; }
    public long Stamp { get; private set; } = -1;

    public void Update(in Matrix4x4 worldToTarget)
    {
        if (Stamp >= 0 && worldToTarget == WorldToTarget) return;
        WorldToTarget = worldToTarget;
        Stamp = Interlocked.Increment(ref _nextStamp);
    }
}

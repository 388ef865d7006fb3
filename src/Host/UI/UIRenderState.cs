using System.Numerics;
using Halyard.Host.Rendering;

namespace Halyard.Host.UI;

/// <summary>
/// What the canvas walk carries down to each graphic: placement on the target (with a stamp that changes when
/// that placement does), inherited alpha, clip and stencil.
/// </summary>
internal readonly record struct UIRenderState(TargetPlacement Target, float Alpha, Rect? Clip, int MaskDepth, StencilState Stencil)
{
    public Matrix4x4 WorldToTarget => Target.WorldToTarget;

    public UIRenderState InsideMask(int depth) => this with { MaskDepth = depth, Stencil = StencilState.Inside(depth) };
}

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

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

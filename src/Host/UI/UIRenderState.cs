using System.Numerics;
using Halyard.Host.Rendering;

namespace Halyard.Host.UI;

/// <summary>What the canvas walk carries down to each graphic: placement on the target, inherited alpha, clip and stencil.</summary>
internal readonly record struct UIRenderState(Matrix4x4 WorldToTarget, float Alpha, Rect? Clip, int MaskDepth)
{
    public StencilState Stencil => MaskDepth == 0 ? StencilState.None : StencilState.Inside(MaskDepth);
}

using Halyard.Host.Assets;
using Halyard.Host.UI;

namespace Halyard;

/// <summary>
/// An image that shows outside the shape of the masks around it rather than inside: inside d masks it draws only
/// where the stencil is not 2^d − 1, writing nothing to the stencil. Not maskable, outside any mask, or a mask
/// itself, it draws as a plain image.
/// </summary>
public class ReverseMaskedImage : Image, IMaterialModifier
{
    private Material? _made;
    private (Material? Base, int Depth) _madeFor;

    public Material? GetModifiedMaterial(Material? baseMaterial)
    {
        if (!Maskable || GetComponent<Mask>() is { IsActive: true } || Transform.Parent is not { } parent) return baseMaterial;
        var depth = Mask.StencilDepth(parent);
        if (depth == 0) return baseMaterial;
        if (_made is not null && _madeFor == (baseMaterial, depth)) return _made;
        // The variant made for another mask depth or base material is let go: only the current one is drawn.
        var reference = (1 << depth) - 1;
        _made = baseMaterial is null ? new Material("UI/Default") : new Material(baseMaterial);
        _made.SetFloat("_StencilComp", 6);
        _made.SetFloat("_Stencil", reference);
        _made.SetFloat("_StencilOp", 0);
        _made.SetFloat("_StencilReadMask", reference);
        _made.SetFloat("_StencilWriteMask", 0);
        _made.SetFloat("_ColorMask", 15);
        _madeFor = (baseMaterial, depth);
        return _made;
    }
}

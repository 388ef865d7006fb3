using Halyard.Host.Assets;

namespace Halyard.Host.Rendering;

/// <summary>
/// One draw call: items that share texture, material, clip and stencil and can be drawn together without
/// changing what the picture looks like. <see cref="DrawList.BatchItems"/> from <see cref="ItemStart"/> lists
/// their item indexes in drawing order.
/// </summary>
public readonly record struct DrawBatch(
    Texture? Texture,
    Material? Material,
    Rect? Clip,
    StencilState Stencil,
    int ItemStart,
    int ItemCount);

using Halyard.Host.Assets;

namespace Halyard.Host.Rendering;

/// <summary>
/// What one graphic drew in a frame: a triangle mesh in target pixels with its texture (none: plain colour),
/// material (none: the default shader), clip rectangle and stencil state. The vertex and index arrays belong to
/// the graphic's cache and stay valid until the graphic draws again; only the first counts are used.
/// </summary>
public readonly record struct DrawItem(
    HostObject Source,
    Texture? Texture,
    Material? Material,
    Rect? Clip,
    StencilState Stencil,
    DrawVertex[] Vertices,
    int VertexCount,
    int[] Indices,
    int IndexCount,
    Rect Bounds)
{
    public ReadOnlySpan<DrawVertex> VertexSpan => Vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> IndexSpan => Indices.AsSpan(0, IndexCount);

    /// <summary>Items with equal keys can be drawn by one draw call.</summary>
    public bool SharesStateWith(in DrawItem other) =>
        ReferenceEquals(Texture, other.Texture) && ReferenceEquals(Material, other.Material) && Clip == other.Clip && Stencil == other.Stencil;
}

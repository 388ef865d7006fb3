using Halyard.Host.Assets;

namespace Halyard.Host.Rendering;

/// <summary>
/// What one graphic drew in a frame: its placed mesh with its texture (none: plain colour), material (none:
/// the default shader), clip rectangle and stencil state, and the mesh's bounds on the target when it was drawn.
/// </summary>
public readonly record struct DrawItem(
    HostObject Source,
    Texture? Texture,
    Material? Material,
    Rect? Clip,
    StencilState Stencil,
    DrawMesh Mesh,
    Rect Bounds)
{
    public ReadOnlySpan<DrawVertex> VertexSpan => Mesh.Vertices.AsSpan(0, Mesh.VertexCount);
    public ReadOnlySpan<int> IndexSpan => Mesh.Indices.AsSpan(0, Mesh.IndexCount);
    public int IndexCount => Mesh.IndexCount;

    /// <summary>Items with equal keys can be drawn by one draw call.</summary>
    public bool SharesStateWith(in DrawItem other) =>
        ReferenceEquals(Texture, other.Texture) && ReferenceEquals(Material, other.Material) && Clip == other.Clip && Stencil == other.Stencil;
}

namespace Halyard.Host.Rendering;

/// <summary>
/// A mesh placed on its target, as a renderer keeps it between frames: vertices in target pixels, triangle
/// indices and the bounding box. Only the first counts of the arrays are used; the owner refills it when what
/// it draws changes, so a draw list's items stay valid until their sources draw again.
/// </summary>
public sealed class DrawMesh
{
    public DrawVertex[] Vertices { get; set; } = [];
    public int VertexCount { get; set; }
    public int[] Indices { get; set; } = [];
    public int IndexCount { get; set; }
    public Rect Bounds { get; set; }
}

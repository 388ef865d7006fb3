using System.Numerics;
using Halyard.Host.UI;

namespace Halyard;

/// <summary>
/// The four corners an ordinary image builds (0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right) with the
/// measures the mesh images reshape it by: width, height, horizontal centre and bottom. Moving a corner keeps its
/// texture coordinate and colour.
/// </summary>
internal readonly struct ImageQuad
{
    private ImageQuad(VertexHelper mesh)
    {
        Mesh = mesh;
        Corner0 = mesh.GetVertex(0).Position;
        Corner1 = mesh.GetVertex(1).Position;
        Corner2 = mesh.GetVertex(2).Position;
        Corner3 = mesh.GetVertex(3).Position;
    }

    public VertexHelper Mesh { get; }
    public Vector3 Corner0 { get; }
    public Vector3 Corner1 { get; }
    public Vector3 Corner2 { get; }
    public Vector3 Corner3 { get; }
    public float Width => Corner2.X - Corner0.X;
    public float Height => Corner1.Y - Corner3.Y;
    public float CentreX => (Corner0.X + Corner2.X) / 2;
    public float Bottom => Corner0.Y;

    /// <summary>The image's quad; false when the image built something else (a sliced or partly filled image), which is left as it is.</summary>
    public static bool TryRead(VertexHelper mesh, out ImageQuad quad)
    {
        quad = mesh.CurrentVertCount == 4 && mesh.CurrentIndexCount == 6 ? new ImageQuad(mesh) : default;
        return quad.Mesh is not null;
    }

    public void Move(int corner, float x, float y)
    {
        var v = Mesh.GetVertex(corner);
        Mesh.SetVertex(corner, v with { Position = new Vector3(x, y, v.Position.Z) });
    }

    /// <summary>The isometric diamond of the land images: bottom, left, top and right corners.</summary>
    public void MakeDiamond(float obtuse, float acute)
    {
        float cx = CentreX, y0 = Bottom, w = Width, h = Height;
        Move(0, cx, y0);
        Move(1, cx - h * obtuse, y0 + w * acute);
        Move(2, cx, y0 + 2 * w * acute);
        Move(3, cx + h * obtuse, y0 + w * acute);
    }
}

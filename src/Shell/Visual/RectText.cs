using Halyard.Host.UI;

namespace Halyard;

/// <summary>Slants a mesh: each vertex rises by 0.7 of its distance right of the mesh's middle (falls left of it).</summary>
public class RectText : VertexEffect
{
    public const float Slope = 0.7f;

    public override void ModifyMesh(VertexHelper mesh)
    {
        var count = mesh.CurrentVertCount;
        if (count == 0) return;
        var (low, high) = (float.MaxValue, float.MinValue);
        foreach (var v in mesh.Vertices) (low, high) = (Math.Min(low, v.Position.X), Math.Max(high, v.Position.X));
        var middle = (low + high) / 2;
        for (var i = 0; i < count; i++)
        {
            var v = mesh.GetVertex(i);
            mesh.SetVertex(i, v with { Position = v.Position with { Y = v.Position.Y + (v.Position.X - middle) * Slope } });
        }
    }
}

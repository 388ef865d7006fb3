using Halyard.Host.UI;

namespace Halyard;

/// <summary>
/// A land plot diamond of other proportions, 1.605 widths across and 1.168 heights high, with the sprite turned a
/// quarter: the sprite's bottom-right corner at the diamond's bottom.
/// </summary>
public class LandImage1 : Image
{
    protected override void OnPopulateMesh(VertexHelper mesh)
    {
        base.OnPopulateMesh(mesh);
        if (!ImageQuad.TryRead(mesh, out var quad)) return;
        float cx = quad.CentreX, y0 = quad.Bottom, w = quad.Width, h = quad.Height;
        var left = cx - 0.8025f * w;
        quad.Move(3, cx, y0);
        quad.Move(0, left, y0 + 0.584f * h);
        quad.Move(1, cx, y0 + 1.168f * h);
        quad.Move(2, left + 1.605f * w, y0 + 0.584f * h);
    }
}

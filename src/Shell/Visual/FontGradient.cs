using Halyard.Host;
using Halyard.Host.UI;

namespace Halyard;

/// <summary>
/// A vertical colour gradient over a text's or image's mesh: the lowest vertices take <see cref="bottomColor"/>,
/// the highest <see cref="topColor"/>, those between a blend by height (colour and alpha both). A mesh with every
/// vertex at one height has no gradient to spread and takes the top colour.
/// </summary>
public class FontGradient : VertexEffect
{
    public Color32 topColor = new(255, 255, 255);
    public Color32 bottomColor = new(0, 0, 0);
    /// <summary>Authored in templates; the gradient always replaces the alpha.</summary>
    public bool useGraphicAlpha = true;

    public void SetTopColor(Color color)
    {
        topColor = color.ToColor32();
        Refresh();
    }

    public void SetBottomColor(Color color)
    {
        bottomColor = color.ToColor32();
        Refresh();
    }

    public override void ModifyMesh(VertexHelper mesh)
    {
        var count = mesh.CurrentVertCount;
        if (count == 0) return;
        var (low, high) = (float.MaxValue, float.MinValue);
        foreach (var v in mesh.Vertices) (low, high) = (Math.Min(low, v.Position.Y), Math.Max(high, v.Position.Y));
        var span = high - low;
        for (var i = 0; i < count; i++)
        {
            var v = mesh.GetVertex(i);
            var t = span > 0 ? (v.Position.Y - low) / span : 1;
            mesh.SetVertex(i, v with { Color = Blend(bottomColor, topColor, t) });
        }
    }

    private static Color32 Blend(Color32 a, Color32 b, float t)
    {
        static byte Channel(byte x, byte y, float t) => (byte)MathF.Round(x + (y - x) * t);
        return new Color32(Channel(a.R, b.R, t), Channel(a.G, b.G, t), Channel(a.B, b.B, t), Channel(a.A, b.A, t));
    }
}

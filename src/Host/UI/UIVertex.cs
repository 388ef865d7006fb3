using System.Numerics;

namespace Halyard.Host.UI;

/// <summary>A vertex of a graphic's mesh in the graphic's local space (y up); uv with v up, as sprites are authored.</summary>
public record struct UIVertex(Vector3 Position, Color32 Color, Vector2 Uv0)
{
    public static readonly UIVertex Simple = new(Vector3.Zero, new Color32(255, 255, 255), Vector2.Zero);
}

using System.Numerics;
using Halyard.Host.Rendering;

namespace Halyard.Host.Tests.Rendering;

/// <summary>One quad of a drawn mesh as a box on screen (y down) with its texture box and colour.</summary>
public readonly record struct DrawnQuad(Vector2 TopLeft, Vector2 BottomRight, Vector2 UvMin, Vector2 UvMax, Color32 Color);

/// <summary>Reads draw items the way tests look at them: by source name and as screen boxes.</summary>
public static class DrawListReading
{
    public static string[] SourceNames(this DrawList list) => list.Items.ToArray().Select(i => i.Source.Name).ToArray();

    /// <summary>The item's mesh as quads, four vertices each (images and texts build their meshes that way).</summary>
    public static DrawnQuad[] Quads(this in DrawItem item)
    {
        var vertices = item.VertexSpan.ToArray();
        var quads = new DrawnQuad[vertices.Length / 4];
        for (var q = 0; q < quads.Length; q++)
        {
            var corners = vertices.AsSpan(q * 4, 4).ToArray();
            quads[q] = new DrawnQuad(
                new Vector2(corners.Min(v => v.Position.X), corners.Min(v => v.Position.Y)),
                new Vector2(corners.Max(v => v.Position.X), corners.Max(v => v.Position.Y)),
                new Vector2(corners.Min(v => v.Uv.X), corners.Min(v => v.Uv.Y)),
                new Vector2(corners.Max(v => v.Uv.X), corners.Max(v => v.Uv.Y)),
                corners[0].Color);
        }
        return quads;
    }

    /// <summary>Every glyph or image quad of the frame, in drawing order.</summary>
    public static DrawnQuad[] AllQuads(this DrawList list) => list.Items.ToArray().SelectMany(i => i.Quads()).ToArray();
}

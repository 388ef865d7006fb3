using System.Numerics;
using Halyard.Host.Rendering;
using Raylib_cs;

namespace Halyard.Host.Raylib;

/// <summary>Draws a frame's draw list with raylib's immediate-mode quads.</summary>
internal sealed class DrawListPainter(GpuTextures textures)
{
    public void Paint(DrawList list)
    {
        // Mirrored UI (negative scale) turns quads around; 2D drawing has no back faces to cull.
        Rlgl.DisableBackfaceCulling();
        foreach (ref readonly var quad in list.Commands)
        {
            var texture = quad.Kind == DrawKind.Textured && quad.Texture is not null
                ? textures.IdFor(quad.Texture)
                : Rlgl.GetTextureIdDefault();
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(quad.Color.R, quad.Color.G, quad.Color.B, quad.Color.A);
            Vertex(quad.TopLeft, quad.UvMin.X, quad.UvMin.Y);
            Vertex(quad.BottomLeft, quad.UvMin.X, quad.UvMax.Y);
            Vertex(quad.BottomRight, quad.UvMax.X, quad.UvMax.Y);
            Vertex(quad.TopRight, quad.UvMax.X, quad.UvMin.Y);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Rlgl.EnableBackfaceCulling();
        textures.ReleaseDead();
    }

    private static void Vertex(Vector2 at, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(at.X, at.Y);
    }
}

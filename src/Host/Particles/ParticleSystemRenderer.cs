/*
 * Rebuilds one mesh of quads from the live particles on each draw. Draw first has Grow make room,
 * then writes four corners per particle in target pixels, sets the used counts and bounds, and
 * adds a single item to the list. The buffers are kept between draws and may be longer than
 * needed, so the counts mark the part in use. Indices depend only on a quad's position in the
 * buffer, so they are written only when it grows.
 */
using System.Numerics;
using Halyard.Host.Assets;
using Halyard.Host.Rendering;

namespace Halyard.Host.Particles;

/// <summary>
/// Draws the particles of the system on its object as textured squares facing the target, in the sorting order
/// canvases share, as one mesh.
/// </summary>
public sealed class ParticleSystemRenderer : WorldRenderer
{
    private readonly DrawMesh _mesh = new();

    public Texture? Texture { get; set; }
    public Material? Material { get; set; }

    protected internal override void Draw(DrawList list, in Matrix4x4 worldToTarget)
    {
        // Leaving on zero particles also keeps the extreme starting values below from becoming the
        // bounds.
        if (GetComponent<ParticleSystem>() is not { } system || system.ParticleCount == 0) return;
        var particles = system.Particles;
        Grow(particles.Length);
        // Sizes are in the system's units; the target's scale is that of the world's x axis.
        var unit = new Vector2(worldToTarget.M11, worldToTarget.M12).Length() * system.HierarchyScale;
        var (minX, minY, maxX, maxY) = (float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        var vertices = _mesh.Vertices;
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var at = Vector3.Transform(p.Position, worldToTarget);
            // Size 2 at 50 pixels per unit gives 50, half the side.
            var half = p.Size * unit / 2;
            var colour = system.ColorOf(p).ToColor32();
            var v = i * 4;
            vertices[v] = new DrawVertex(new Vector2(at.X - half, at.Y - half), new Vector2(0, 1), colour);
            vertices[v + 1] = new DrawVertex(new Vector2(at.X + half, at.Y - half), new Vector2(1, 1), colour);
            vertices[v + 2] = new DrawVertex(new Vector2(at.X + half, at.Y + half), new Vector2(1, 0), colour);
            vertices[v + 3] = new DrawVertex(new Vector2(at.X - half, at.Y + half), new Vector2(0, 0), colour);
            (minX, minY, maxX, maxY) = (Math.Min(minX, at.X - half), Math.Min(minY, at.Y - half), Math.Max(maxX, at.X + half), Math.Max(maxY, at.Y + half));
        }
        _mesh.VertexCount = particles.Length * 4;
        _mesh.IndexCount = particles.Length * 6;
        // The batcher tests overlaps with these bounds, so they must enclose every quad to keep
        // drawing order right.
        _mesh.Bounds = new Rect(minX, minY, maxX - minX, maxY - minY);
        list.Add(new DrawItem(this, Texture ?? Material?.MainTexture, Material, null, StencilState.None, _mesh, _mesh.Bounds));
    }

    private void Grow(int quads)
    {
        if (_mesh.Vertices.Length >= quads * 4) return;
        // Length / 2 is twice the present quad count: with 400 vertices (100 quads), asking for
        // 101 allocates 200. Old vertices are dropped, as Draw rewrites them.
        var size = Math.Max(quads, _mesh.Vertices.Length / 2);
        _mesh.Vertices = new DrawVertex[size * 4];
        _mesh.Indices = new int[size * 6];
        for (var q = 0; q < size; q++)
        {
            // Quad 1 starts at vertex 4 and index 6, giving triangles 4, 5, 6 and 4, 6, 7.
            var (v, i) = (q * 4, q * 6);
            (_mesh.Indices[i], _mesh.Indices[i + 1], _mesh.Indices[i + 2]) = (v, v + 1, v + 2);
            (_mesh.Indices[i + 3], _mesh.Indices[i + 4], _mesh.Indices[i + 5]) = (v, v + 2, v + 3);
        }
    }
}

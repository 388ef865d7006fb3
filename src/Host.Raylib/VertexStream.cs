using System.Runtime.InteropServices;
using Halyard.Host.Rendering;
using Raylib_cs;

namespace Halyard.Host.Raylib;

/// <summary>
/// The frame's meshes for the default shader in GPU buffers of the painter's own: vertices and indices written in
/// managed memory, sent with one upload each a frame, then drawn a batch at a time under whatever clip and stencil
/// state is set. Handing rlgl each vertex instead costs three native calls a vertex and a vertex for every index.
/// </summary>
internal sealed unsafe class VertexStream : IDisposable
{
    private const int Stride = 20;
    private GpuVertex[] _vertices = new GpuVertex[4096];
    private uint[] _indices = new uint[6144];
    /// <summary>Two sets of buffers taking turns: a frame writes the set the frame before did not draw from.</summary>
    private readonly GpuBuffers[] _buffers = new GpuBuffers[2];
    private int _current;

    /// <summary>Vertices and indices written since <see cref="Clear"/>.</summary>
    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    public void Clear() => VertexCount = IndexCount = 0;

    /// <summary>The batch's meshes as they are drawn: their vertices placed, their indices counted from the stream's start; not the one at <paramref name="skipped"/> of the batch order.</summary>
    public void Add(DrawList list, in DrawBatch batch, in TextureTiling tiling, bool flipV, Color tint, int skipped)
    {
        var order = list.BatchItems;
        // Nearly every batch: no material to tile or tint it, not a render target's texture.
        var plain = !flipV && tiling == TextureTiling.None && tint == Color.White;
        for (var k = batch.ItemStart; k < batch.ItemStart + batch.ItemCount; k++)
        {
            if (k == skipped) continue;
            ref readonly var item = ref list[order[k]];
            var vertices = item.VertexSpan;
            var indices = item.IndexSpan[..(item.IndexCount - item.IndexCount % 3)];
            if (VertexCount + vertices.Length > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, VertexCount + vertices.Length));
            if (IndexCount + indices.Length > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, IndexCount + indices.Length));
            var written = _vertices.AsSpan(VertexCount, vertices.Length);
            if (plain)
                for (var i = 0; i < written.Length; i++)
                {
                    ref readonly var v = ref vertices[i];
                    written[i] = new GpuVertex(v.Position.X, v.Position.Y, v.Uv.X, v.Uv.Y, v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                }
            else
                for (var i = 0; i < written.Length; i++) written[i] = GpuVertex.Of(vertices[i], tiling, flipV, tint);
            var first = (uint)VertexCount;
            var placed = _indices.AsSpan(IndexCount, indices.Length);
            for (var i = 0; i < placed.Length; i++) placed[i] = first + (uint)indices[i];
            VertexCount += vertices.Length;
            IndexCount += indices.Length;
        }
    }

    /// <summary>Sends what was written to the GPU.</summary>
    public void Upload()
    {
        if (IndexCount == 0) return;
        _current = 1 - _current;
        ref var buffers = ref _buffers[_current];
        if (buffers.Vertices < VertexCount || buffers.Indices < IndexCount)
        {
            var (vertices, indices) = (Math.Max(VertexCount, buffers.Vertices * 2), Math.Max(IndexCount, buffers.Indices * 2));
            buffers.Release();
            buffers = GpuBuffers.Allocate(vertices, indices);
        }
        // The element buffer is bound to the vertex array: bind that first, so no other array's binding is touched.
        Rlgl.EnableVertexArray(buffers.Vao);
        fixed (GpuVertex* data = _vertices) Rlgl.UpdateVertexBuffer(buffers.Vbo, data, VertexCount * Stride, 0);
        fixed (uint* data = _indices) Rlgl.UpdateVertexBufferElements(buffers.Ebo, data, IndexCount * sizeof(uint), 0);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Draws <paramref name="count"/> uploaded indices from <paramref name="first"/> with the default shader, as rlgl draws its own buffer.</summary>
    public void Draw(int first, int count, uint textureId)
    {
        if (count == 0) return;
        // Whatever rlgl still holds was meant to be drawn before this.
        Rlgl.DrawRenderBatchActive();
        var locations = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(Rlgl.GetShaderIdDefault());
        Rlgl.SetUniformMatrix(locations[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        var white = stackalloc float[] { 1, 1, 1, 1 };
        Rlgl.SetUniform(locations[(int)ShaderLocationIndex.ColorDiffuse], white, (int)ShaderUniformDataType.Vec4, 1);
        var slot = 0;
        Rlgl.SetUniform(locations[(int)ShaderLocationIndex.MapDiffuse], &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(textureId);
        Rlgl.EnableVertexArray(_buffers[_current].Vao);
        Gl.DrawElements(Gl.Triangles, count, Gl.UnsignedInt, first * sizeof(uint));
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    public void Dispose()
    {
        _buffers[0].Release();
        _buffers[1].Release();
    }

    /// <summary>A vertex array with its vertex and element buffers, laid out for the default shader's inputs.</summary>
    private struct GpuBuffers
    {
        public uint Vao, Vbo, Ebo;
        public int Vertices, Indices;

        public static GpuBuffers Allocate(int vertices, int indices)
        {
            var buffers = new GpuBuffers { Vao = Rlgl.LoadVertexArray(), Vertices = vertices, Indices = indices };
            Rlgl.EnableVertexArray(buffers.Vao);
            buffers.Vbo = Rlgl.LoadVertexBuffer(null, vertices * Stride, true);
            var locations = Rlgl.GetShaderLocsDefault();
            Attribute((uint)locations[(int)ShaderLocationIndex.VertexPosition], 2, Rlgl.FLOAT, false, 0);
            Attribute((uint)locations[(int)ShaderLocationIndex.VertexTexcoord01], 2, Rlgl.FLOAT, false, 8);
            Attribute((uint)locations[(int)ShaderLocationIndex.VertexColor], 4, Rlgl.UNSIGNED_BYTE, true, 16);
            buffers.Ebo = Rlgl.LoadVertexBufferElement(null, indices * sizeof(uint), true);
            Rlgl.DisableVertexArray();
            return buffers;
        }

        private static void Attribute(uint location, int components, int type, bool normalized, int offset)
        {
            Rlgl.SetVertexAttribute(location, components, type, normalized, Stride, offset);
            Rlgl.EnableVertexAttribute(location);
        }

        public void Release()
        {
            if (Vao == 0) return;
            Rlgl.UnloadVertexArray(Vao);
            Rlgl.UnloadVertexBuffer(Vbo);
            Rlgl.UnloadVertexBuffer(Ebo);
            this = default;
        }
    }
}

/// <summary>A vertex as the GPU takes it: position in target pixels, texture coordinate as sampled (tiled, flipped for render targets), tinted colour.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal readonly record struct GpuVertex(float X, float Y, float U, float V, byte R, byte G, byte B, byte A)
{
    public static GpuVertex Of(in DrawVertex v, in TextureTiling tiling, bool flipV, Color tint)
    {
        var uv = tiling.Apply(v.Uv);
        return new GpuVertex(v.Position.X, v.Position.Y, uv.X, flipV ? 1 - uv.Y : uv.Y,
            Tinted(v.Color.R, tint.R), Tinted(v.Color.G, tint.G), Tinted(v.Color.B, tint.B), Tinted(v.Color.A, tint.A));
    }

    private static byte Tinted(byte channel, float tint) => tint >= 1 ? channel : (byte)(channel * Math.Clamp(tint, 0, 1));
}

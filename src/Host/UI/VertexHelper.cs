using System.Runtime.InteropServices;

namespace Halyard.Host.UI;

/// <summary>
/// The mesh a graphic is building: vertices and triangles in local space. Graphics fill it in
/// <see cref="Graphic.OnPopulateMesh"/>; mesh effects (<see cref="IMeshModifier"/>) may then move, recolour,
/// replace or add vertices and triangles.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _indices = new();

    public int CurrentVertCount => _vertices.Count;
    public int CurrentIndexCount => _indices.Count;
    public ReadOnlySpan<UIVertex> Vertices => CollectionsMarshal.AsSpan(_vertices);
    public ReadOnlySpan<int> Indices => CollectionsMarshal.AsSpan(_indices);

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(in UIVertex vertex) => _vertices.Add(vertex);

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Four corners in order (for example bottom-left, top-left, top-right, bottom-right) as two triangles (0,1,2), (2,3,0).</summary>
    public void AddQuad(in UIVertex a, in UIVertex b, in UIVertex c, in UIVertex d)
    {
        var start = _vertices.Count;
        _vertices.Add(a);
        _vertices.Add(b);
        _vertices.Add(c);
        _vertices.Add(d);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public UIVertex GetVertex(int index) => _vertices[index];
    public void SetVertex(int index, in UIVertex vertex) => _vertices[index] = vertex;

    /// <summary>The mesh as a list of triangles, three vertices each; what outline and shadow effects work on.</summary>
    public void GetTriangleStream(List<UIVertex> stream)
    {
        stream.Clear();
        foreach (var i in _indices) stream.Add(_vertices[i]);
    }

    /// <summary>Replaces the mesh with a list of triangles, three vertices each.</summary>
    public void SetTriangleStream(List<UIVertex> stream)
    {
        Clear();
        for (var i = 0; i + 2 < stream.Count; i += 3)
        {
            _vertices.Add(stream[i]);
            _vertices.Add(stream[i + 1]);
            _vertices.Add(stream[i + 2]);
            AddTriangle(i, i + 1, i + 2);
        }
    }
}

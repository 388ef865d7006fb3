using System.Numerics;
using Halyard.Host;
using Halyard.Host.UI;

namespace Halyard;

/// <summary>
/// A road running up the image in bands: its texture is stretched ever more towards the top (the coordinate runs
/// from −0.25 to 1 along the strip, evenly in the lower half and quadratically in the upper), so a scrolling road
/// texture seems to come closer and speed up. The bands follow the image's quad, so a slanted quad gives a
/// slanted road.
/// </summary>
public class MatchRoadImage : Image
{
    private readonly int _count = 20;
    private readonly List<float> _splits = new();
    private readonly List<float> _uvs = new();

    protected override void Awake()
    {
        base.Awake();
        _splits.Clear();
        _uvs.Clear();
        for (var i = 0; i <= _count; i++)
        {
            var s = (float)i / _count;
            _splits.Add(s);
            // Both pieces give 0.25 at the middle, so the texture does not jump there.
            _uvs.Add(s >= 0.5f ? s * s : s - 0.25f);
        }
    }

    protected override void OnPopulateMesh(VertexHelper mesh)
    {
        base.OnPopulateMesh(mesh);
        if (!ImageQuad.TryRead(mesh, out var quad) || _splits.Count != _count + 1) return;
        mesh.Clear();
        var white = new Color32(255, 255, 255);
        for (var i = 0; i < _count; i++)
        {
            var k = 4 * i;
            mesh.AddVert(new UIVertex(Left(quad, _splits[i]), white, new Vector2(0, _uvs[i])));
            mesh.AddVert(new UIVertex(Left(quad, _splits[i + 1]), white, new Vector2(0, _uvs[i + 1])));
            mesh.AddVert(new UIVertex(Right(quad, _splits[i + 1]), white, new Vector2(1, _uvs[i + 1])));
            mesh.AddVert(new UIVertex(Right(quad, _splits[i]), white, new Vector2(1, _uvs[i])));
            mesh.AddTriangle(k, k + 1, k + 2);
            mesh.AddTriangle(k + 2, k + 3, k);
        }
    }

    private static Vector3 Left(in ImageQuad quad, float s) => quad.Corner0 + (quad.Corner1 - quad.Corner0) * s;
    private static Vector3 Right(in ImageQuad quad, float s) => quad.Corner3 + (quad.Corner2 - quad.Corner3) * s;
}

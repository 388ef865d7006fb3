using System.Numerics;
using Halyard.Host.Assets;
using Halyard.Host.Templates;

namespace Halyard.Host.Rendering;

/// <summary>How a strip's texture runs along it: once over its whole length, or once per world unit.</summary>
public enum LineTextureMode { Stretch, Tile }

/// <summary>
/// A band of quads through points in world space, facing the camera: its width and colour go from the start
/// values at the first point to the end values at the last, its texture runs along it (u) and across it (v),
/// and its material's main-texture scale and offset tile and scroll that texture as it is drawn. What
/// <see cref="LineRenderer"/> and <see cref="TrailRenderer"/> share; they differ in where the points come from.
/// Each camera that sees the strip's layer draws it from a mesh of its own.
/// </summary>
public abstract class StripRenderer : WorldRenderer
{
    private readonly List<DrawMesh> _meshes = [new DrawMesh()];
    private int _meshFrame = -1;
    private int _meshesUsed;
    private Material? _material;
    private bool _ownsMaterial;
    private Vector3[] _points = [];
    private float[] _fractions = [];
    private Vector2[] _placed = [];
    private float[] _along = [];

    /// <summary>Width at the first point, in world units.</summary>
    public float StartWidth { get; set; } = 1;
    /// <summary>Width at the last point, in world units.</summary>
    public float EndWidth { get; set; } = 1;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public LineTextureMode TextureMode { get; set; }

    /// <summary>The material as given, possibly shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => _material;
        set
        {
            _material = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>
    /// This renderer's own copy of its material, made on first use: one line scrolling its texture must not
    /// scroll every line drawn with the same material. Setting it gives the renderer a new shared material.
    /// </summary>
    [NotAuthored]
    public Material? Material
    {
        get
        {
            if (!_ownsMaterial && _material is not null)
            {
                _material = new Material(_material);
                _ownsMaterial = true;
            }
            return _material;
        }
        set => SharedMaterial = value;
    }

    /// <summary>How many points the strip has now.</summary>
    protected abstract int PointCount { get; }

    /// <summary>
    /// The strip's points in world space, first to last, and how far along the strip each is (0 at the start,
    /// 1 at the end) for its width, colour and stretched texture.
    /// </summary>
    protected abstract void GetPoints(Span<Vector3> points, Span<float> fractions);

    /// <summary>Fewer than two distinct points draw nothing.</summary>
    protected internal sealed override void Draw(DrawList list, in Matrix4x4 worldToTarget)
    {
        var count = PointCount;
        if (count < 2) return;
        if (_points.Length < count)
        {
            _points = new Vector3[count];
            _fractions = new float[count];
            _placed = new Vector2[count];
            _along = new float[count];
        }
        GetPoints(_points.AsSpan(0, count), _fractions.AsSpan(0, count));
        var points = _points;
        float worldLength = 0;
        for (var i = 0; i < count; i++)
        {
            var p = Vector3.Transform(points[i], worldToTarget);
            _placed[i] = new Vector2(p.X, p.Y);
            if (i > 0) worldLength += Vector3.Distance(points[i - 1], points[i]);
            _along[i] = worldLength;
        }
        if (worldLength <= 0) return;
        // Orthographic cameras scale world units evenly: one factor turns a world width into pixels.
        var pixelsPerUnit = MathF.Sqrt(worldToTarget.M11 * worldToTarget.M11 + worldToTarget.M12 * worldToTarget.M12);
        var mesh = NextMesh();
        FillIndices(mesh, count);
        var vertices = mesh.Vertices;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        var direction = Vector2.Zero;
        for (var i = 0; i < count; i++)
        {
            direction = DirectionAt(i, count, direction);
            var t = _fractions[i];
            var half = (StartWidth + (EndWidth - StartWidth) * t) * pixelsPerUnit / 2;
            var across = new Vector2(-direction.Y, direction.X) * half;
            var u = TextureMode == LineTextureMode.Stretch ? _along[i] / worldLength : _along[i];
            var color = Lerp(StartColor, EndColor, t).ToColor32();
            var left = _placed[i] + across;
            var right = _placed[i] - across;
            vertices[2 * i] = new DrawVertex(left, new Vector2(u, 0), color);
            vertices[2 * i + 1] = new DrawVertex(right, new Vector2(u, 1), color);
            min = Vector2.Min(min, Vector2.Min(left, right));
            max = Vector2.Max(max, Vector2.Max(left, right));
        }
        mesh.Bounds = Rect.FromMinMax(min, max);
        var material = _material;
        list.Add(new DrawItem(this, material?.MainTexture, material, null, StencilState.None, mesh, mesh.Bounds));
    }

    /// <summary>The mesh drawn last, in the target pixels of the camera that drew it.</summary>
    public DrawMesh Mesh => _meshes[0];

    /// <summary>A mesh not yet drawn this frame: an item keeps pointing at its mesh until the next frame's list.</summary>
    private DrawMesh NextMesh()
    {
        var frame = Runtime.Time.FrameCount;
        if (frame != _meshFrame) (_meshFrame, _meshesUsed) = (frame, 0);
        if (_meshesUsed == _meshes.Count) _meshes.Add(new DrawMesh());
        return _meshes[_meshesUsed++];
    }

    /// <summary>The strip's direction on the target at point <paramref name="i"/>: along its segments, halfway round at a bend; a point on top of its neighbour keeps the last direction.</summary>
    private Vector2 DirectionAt(int i, int count, Vector2 last)
    {
        var into = i > 0 ? _placed[i] - _placed[i - 1] : Vector2.Zero;
        var outOf = i < count - 1 ? _placed[i + 1] - _placed[i] : Vector2.Zero;
        var sum = Normalised(into) + Normalised(outOf);
        if (sum.LengthSquared() > 1e-12f) return Vector2.Normalize(sum);
        // Straight back on itself, or no length either side: the segment on one side, else as before.
        if (outOf.LengthSquared() > 0) return Vector2.Normalize(outOf);
        if (into.LengthSquared() > 0) return Vector2.Normalize(into);
        return last == Vector2.Zero ? Vector2.UnitX : last;
    }

    private static Vector2 Normalised(Vector2 v) => v.LengthSquared() > 0 ? Vector2.Normalize(v) : Vector2.Zero;

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Two vertices a point and two triangles a segment; the triangles stay as they are once built for a count.</summary>
    private static void FillIndices(DrawMesh mesh, int points)
    {
        if (mesh.Vertices.Length < points * 2) mesh.Vertices = new DrawVertex[points * 2];
        var indexCount = (points - 1) * 6;
        if (mesh.IndexCount != indexCount)
        {
            if (mesh.Indices.Length < indexCount) mesh.Indices = new int[indexCount];
            var indices = mesh.Indices;
            for (var s = 0; s < points - 1; s++)
            {
                var k = 2 * s;
                indices[6 * s] = k;
                indices[6 * s + 1] = k + 1;
                indices[6 * s + 2] = k + 3;
                indices[6 * s + 3] = k + 3;
                indices[6 * s + 4] = k + 2;
                indices[6 * s + 5] = k;
            }
        }
        mesh.VertexCount = points * 2;
        mesh.IndexCount = indexCount;
    }
}

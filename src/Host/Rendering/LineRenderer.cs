using System.Numerics;

namespace Halyard.Host.Rendering;

/// <summary>
/// A line through points given in world space (two unless <see cref="PositionCount"/> says otherwise), drawn
/// by the cameras that see its object's layer at its <see cref="WorldRenderer.SortingOrder"/>. Width and
/// colour run from the start values at point 0 to the end values at the last point, by length.
/// </summary>
public sealed class LineRenderer : StripRenderer
{
    private Vector3[] _positions = new Vector3[2];
    private int _count = 2;

    public int PositionCount
    {
        get => _count;
        set
        {
            var count = Math.Max(0, value);
            if (count > _positions.Length) Array.Resize(ref _positions, count);
            // Points past the old count start where a new line would: at the origin.
            for (var i = _count; i < count; i++) _positions[i] = Vector3.Zero;
            _count = count;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        CheckIndex(index);
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        CheckIndex(index);
        return _positions[index];
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"the line has {_count} points, not a point {index}");
    }

    protected override int PointCount => _count;

    protected override void GetPoints(Span<Vector3> points, Span<float> fractions)
    {
        _positions.AsSpan(0, _count).CopyTo(points);
        float total = 0;
        for (var i = 1; i < _count; i++) total += Vector3.Distance(points[i - 1], points[i]);
        float along = 0;
        for (var i = 0; i < _count; i++)
        {
            if (i > 0) along += Vector3.Distance(points[i - 1], points[i]);
            fractions[i] = total > 0 ? along / total : 0;
        }
    }

    /// <summary>The line sorts among canvases of its order by how far its points lie from the camera, on average.</summary>
    protected internal override float DistanceFrom(in Matrix4x4 worldToCamera)
    {
        if (_count == 0) return base.DistanceFrom(worldToCamera);
        float sum = 0;
        for (var i = 0; i < _count; i++) sum += Vector3.Transform(_positions[i], worldToCamera).Z;
        return sum / _count;
    }
}

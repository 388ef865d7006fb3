using System.Numerics;

namespace Halyard.Host.Rendering;

/// <summary>
/// A trail behind its object: where the object has been over the last <see cref="Time"/> seconds of game time,
/// a point whenever it moved <see cref="MinVertexDistance"/> world units from the last, and its position now at
/// the head. The start width and colour are at the head, the end values at the oldest point, by age.
/// </summary>
public sealed class TrailRenderer : StripRenderer
{
    private readonly List<(Vector3 Position, double Born)> _points = new();

    /// <summary>Seconds a point stays.</summary>
    public float Time { get; set; } = 5;
    public float MinVertexDistance { get; set; } = 0.1f;
    /// <summary>Whether the object's movement adds points; the points there are still age and go.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Points the trail holds, the head not counted.</summary>
    public int StoredPointCount => _points.Count;

    /// <summary>Removes every point: an object put somewhere new starts a new trail there.</summary>
    public void Clear() => _points.Clear();

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // A trail does not bridge the time it was off.
        _points.Clear();
    }

    protected internal override void LateUpdate()
    {
        var now = Runtime.Time.Time;
        var expired = 0;
        while (expired < _points.Count && now - _points[expired].Born >= Time) expired++;
        _points.RemoveRange(0, expired);
        if (!Emitting) return;
        var at = Transform.Position;
        if (_points.Count == 0 || Vector3.Distance(_points[^1].Position, at) >= MinVertexDistance) _points.Add((at, now));
    }

    /// <summary>The head follows the object while it emits; a trail that stopped emitting ends at its last point.</summary>
    private bool HasHead => Emitting && _points.Count > 0 && _points[^1].Position != Transform.Position;

    protected override int PointCount => _points.Count + (HasHead ? 1 : 0);

    protected override void GetPoints(Span<Vector3> points, Span<float> fractions)
    {
        var now = Runtime.Time.Time;
        var k = 0;
        if (HasHead)
        {
            points[0] = Transform.Position;
            fractions[0] = 0;
            k = 1;
        }
        for (var i = _points.Count - 1; i >= 0; i--, k++)
        {
            points[k] = _points[i].Position;
            fractions[k] = Time > 0 ? (float)Math.Clamp((now - _points[i].Born) / Time, 0, 1) : 1;
        }
    }
}

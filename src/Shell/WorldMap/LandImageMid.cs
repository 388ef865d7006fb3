using System.Numerics;
using Halyard.Host;
using Halyard.Host.UI;

namespace Halyard;

/// <summary>
/// The land plot diamond of the default proportions whose four children, when it has exactly four, sit at the
/// middles of its edges (bottom-left, top-left, top-right, bottom-right edge, in child order): posts, flags or
/// labels on the plot's borders.
/// </summary>
public class LandImageMid : Image
{
    public const float ObtuseAngle = 0.833f;
    public const float AcuteAngle = 0.564f;

    /// <summary>The image's direct children in order, as they were when it was made.</summary>
    public List<Transform> MidPoints { get; } = new();

    protected override void Awake()
    {
        base.Awake();
        MidPoints.Clear();
        foreach (var child in Transform.Children) MidPoints.Add(child);
    }

    protected override void OnPopulateMesh(VertexHelper mesh)
    {
        base.OnPopulateMesh(mesh);
        if (!ImageQuad.TryRead(mesh, out var quad)) return;
        quad.MakeDiamond(ObtuseAngle, AcuteAngle);
        if (MidPoints.Count != 4) return;
        Span<Vector3> corners = [mesh.GetVertex(0).Position, mesh.GetVertex(1).Position, mesh.GetVertex(2).Position, mesh.GetVertex(3).Position];
        for (var edge = 0; edge < 4; edge++)
        {
            var point = MidPoints[edge];
            if (!HostObject.IsAlive(point)) continue;
            var middle = (corners[edge] + corners[(edge + 1) % 4]) / 2;
            point.LocalPosition = new Vector3(middle.X, middle.Y, point.LocalPosition.Z);
        }
    }
}

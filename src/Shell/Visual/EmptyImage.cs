using Halyard.Host.UI;

namespace Halyard;

/// <summary>An invisible hit area: it draws nothing, and still catches pointer hits while it is a raycast target.</summary>
public class EmptyImage : Graphic
{
    protected override void OnPopulateMesh(VertexHelper mesh) => mesh.Clear();
}

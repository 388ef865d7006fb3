using System.Numerics;
using Halyard.Host.UI;

namespace Halyard.Host.Rendering;

/// <summary>
/// Something a camera draws outside any canvas (lines, particles), in the same sorting order as canvases: a
/// renderer with a higher <see cref="SortingOrder"/> than a camera canvas draws over it; at the same order the
/// one nearer the camera draws over the other, as transparent things are drawn. Cameras draw the renderers on
/// the layers of their culling mask.
/// </summary>
public abstract class WorldRenderer : Behaviour
{
    public int SortingOrder { get; set; }

    internal long EnableSequence { get; private set; }

    protected internal override void OnEnable()
    {
        EnableSequence = CanvasRegistry.NextSequence();
        CanvasRegistry.For(Runtime).Renderers.Add(this);
    }

    protected internal override void OnDisable() => CanvasRegistry.For(Runtime).Renderers.Remove(this);

    /// <summary>How far in front of the camera the renderer is, for sorting against what shares its order.</summary>
    protected internal virtual float DistanceFrom(in Matrix4x4 worldToCamera) => Vector3.Transform(Transform.Position, worldToCamera).Z;

    /// <summary>Adds this renderer's items, placed with <paramref name="worldToTarget"/> (world space to the target's pixels, y down).</summary>
    protected internal abstract void Draw(DrawList list, in Matrix4x4 worldToTarget);
}

namespace Halyard.Host.UI;

/// <summary>
/// A component beside a graphic that changes the graphic's mesh after it was built (gradients, slants, outlines).
/// Call <see cref="Graphic.SetVerticesDirty"/> when the effect's own settings change.
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper mesh);
}

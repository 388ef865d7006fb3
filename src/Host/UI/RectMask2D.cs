namespace Halyard.Host.UI;

/// <summary>
/// Clips everything below its object to its rectangle (on screen, axis-aligned), inside any clip above it.
/// Graphics entirely outside are not drawn at all.
/// </summary>
public sealed class RectMask2D : Behaviour
{
    public RectTransform RectTransform => SceneObject.RectTransform ?? SceneObject.AddComponent<RectTransform>();
}

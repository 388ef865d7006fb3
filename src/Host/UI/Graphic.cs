using Halyard.Host.Rendering;

namespace Halyard.Host.UI;

/// <summary>Something a canvas draws, inside its object's rectangle.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether pointer raycasts can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => SceneObject.RectTransform ?? SceneObject.AddComponent<RectTransform>();

    protected internal override void Awake() => _ = RectTransform;

    /// <summary>Adds this graphic's quads, in local space, for the frame being drawn.</summary>
    protected internal abstract void Draw(CanvasDrawContext context);
}

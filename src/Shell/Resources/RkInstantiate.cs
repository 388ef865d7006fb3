using System.Numerics;
using Halyard.Host;
using Halyard.Host.Templates;

namespace Halyard;

/// <summary>Places a copy of an object template inside its own UI rectangle and takes the copy's size.</summary>
public class RkInstantiate : Behaviour
{
    public Template? Prefab;
    public bool AutoInstantiate;

    /// <summary>The created copy, or none.</summary>
    public SceneObject? Content { get; private set; }

    public float Scale => Transform.LocalScale.X;
    public Vector2 Size => OwnRect.Rect.Size;

    private RectTransform OwnRect => SceneObject.RectTransform ?? SceneObject.AddComponent<RectTransform>();

    protected override void Awake()
    {
        if (AutoInstantiate) Instantiate();
    }

    public SceneObject? Instantiate()
    {
        if (Prefab is null) return null;
        var copy = Prefab.Instantiate(Transform);
        if (copy.RectTransform is { } rect)
        {
            OwnRect.SizeDelta = rect.Rect.Size;
            rect.AnchorMin = new Vector2(0.5f, 0.5f);
            rect.AnchorMax = new Vector2(0.5f, 0.5f);
        }
        copy.Transform.LocalPosition = Vector3.Zero;
        Content = copy;
        return copy;
    }

    /// <summary>Templates are fixed once built; there is nothing to refresh.</summary>
    public bool UpdatePrefab(bool force) => false;
}

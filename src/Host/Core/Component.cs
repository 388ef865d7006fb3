namespace Halyard.Host;

/// <summary>A part attached to a scene object. Create through <see cref="SceneObject.AddComponent{T}"/>.</summary>
public abstract class Component : HostObject
{
    private SceneObject? _sceneObject;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("component is not attached to a scene object");
    public Transform Transform => SceneObject.Transform;
    public HostRuntime Runtime => SceneObject.Runtime;

    public override string Name
    {
        get => _sceneObject?.Name ?? "";
        set { if (_sceneObject is not null) _sceneObject.Name = value; }
    }

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Called by the scene object when this component goes away; transforms and behaviours extend it.</summary>
    internal virtual void DestroyedByOwner() => IsDestroyed = true;
}

namespace Halyard.Host;

/// <summary>A named node of the scene: a transform, components, an active flag and a layer.</summary>
public sealed class SceneObject : HostObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    /// <summary>Creates an empty object at the root of the current runtime's scene.</summary>
    public SceneObject(string name = "SceneObject") : this(HostRuntime.Current, name, rect: false) { }

    internal SceneObject(HostRuntime runtime, string name, bool rect)
    {
        Runtime = runtime;
        Name = name;
        Transform = rect ? new RectTransform() : new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        runtime.Scene.Register(this);
    }

    /// <summary>Creates an empty UI object (with a rectangle) at the scene root.</summary>
    public static SceneObject CreateUI(string name) => new(HostRuntime.Current, name, rect: true);

    public HostRuntime Runtime { get; }
    public Transform Transform { get; private set; }
    public RectTransform? RectTransform => Transform as RectTransform;
    /// <summary>Cameras draw by layer, so a new layer is a change of the scene's structure.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            Runtime.Scene.StructureVersion++;
        }
    }
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent is null || Transform.Parent.SceneObject.ActiveInHierarchy);
    public bool KeepAcrossSceneChanges { get; private set; }
    public IReadOnlyList<Component> Components => _components;
    /// <summary>The same list without the interface, for the per-frame walks of the host.</summary>
    internal List<Component> ComponentList => _components;

    /// <summary>Marks the object's root to survive scene changes.</summary>
    public void MarkKeepAcrossSceneChanges()
    {
        var root = this;
        while (root.Transform.Parent is not null) root = root.Transform.Parent.SceneObject;
        root.KeepAcrossSceneChanges = true;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        HierarchyActivationChanged(wasActive);
    }

    internal void HierarchyActivationChanged(bool wasActive)
    {
        if (wasActive != ActiveInHierarchy) Runtime.Lifecycle.ActivationChanged(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T), () => new T());

    public Component AddComponent(Type type) =>
        AddComponent(type, () => (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException($"cannot create {type}")));

    private Component AddComponent(Type type, Func<Component> create)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add {type.Name} to destroyed object {Name}");
        if (type == typeof(RectTransform)) return UseRectTransform();
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"{type.FullName} cannot be added as a component");
        var component = create();
        component.Attach(this);
        _components.Add(component);
        if (component is Behaviour behaviour) Runtime.Lifecycle.Added(behaviour);
        return component;
    }

    /// <summary>Swaps the plain transform for a rectangle, keeping placement and hierarchy.</summary>
    private RectTransform UseRectTransform()
    {
        if (Transform is RectTransform existing) return existing;
        var rect = new RectTransform();
        rect.Attach(this);
        rect.TakeOver(Transform);
        _components[0] = rect;
        Transform = rect;
        return rect;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class =>
        _components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    /// <summary>This object's component or the nearest one up the parents.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>This object's and its descendants' components, depth first in child order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        Collect(this, result, includeInactive);
        return result;
    }

    private static void Collect<T>(SceneObject obj, List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !obj.ActiveInHierarchy) return;
        foreach (var c in obj._components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in obj.Transform.Children) Collect(child.SceneObject, into, includeInactive);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    /// <summary>Destroys the object and its children at the end of the frame, or after a delay in game seconds.</summary>
    public void Destroy(float delaySeconds = 0) => Runtime.Scene.DestroyLater(this, delaySeconds);

    /// <summary>Destroys the object and its children now.</summary>
    public void DestroyImmediate() => Runtime.Scene.DestroyNow(this);

    /// <summary>Destroys one component now; the transform cannot be removed on its own.</summary>
    public void DestroyComponent(Component component)
    {
        if (component is Transform) throw new InvalidOperationException("a transform is removed with its object");
        if (component.IsDestroyed || !_components.Contains(component)) return;
        component.DestroyedByOwner();
        _components.Remove(component);
    }

    internal void DestroyComponents()
    {
        for (var i = _components.Count - 1; i >= 1; i--) _components[i].DestroyedByOwner();
        Transform.DestroyedByOwner();
        _components.Clear();
        IsDestroyed = true;
    }

    /// <summary>The first active object with this name anywhere in the scene, or none.</summary>
    public static SceneObject? Find(string name) => HostRuntime.Current.Scene.Find(name);
}

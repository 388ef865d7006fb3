namespace Halyard.Host;

/// <summary>The objects of a runtime: roots in order, every live object, and pending destruction.</summary>
public sealed class SceneGraph
{
    private readonly List<SceneObject> _roots = new();
    private readonly HashSet<SceneObject> _all = new();
    private readonly List<SceneObject> _destroyAtEndOfFrame = new();
    private readonly List<(SceneObject Target, double At)> _destroyLater = new();
    private readonly HostRuntime _runtime;

    internal SceneGraph(HostRuntime runtime) => _runtime = runtime;

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>
    /// Moves whenever a behaviour is enabled or disabled or the hierarchy's shape or child order changes, so caches
    /// of the scene's structure (the UI's raycast lists) know when to rebuild.
    /// </summary>
    public long StructureVersion { get; internal set; }
    /// <summary>Every live object, active or not.</summary>
    public IEnumerable<SceneObject> AllObjects => _all;

    internal void Register(SceneObject obj)
    {
        _all.Add(obj);
        _roots.Add(obj);
    }

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);
    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);
    internal int RootIndex(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        _roots.Remove(obj);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }


    public SceneObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            var found = FindActive(root, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindActive(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy) return null;
        if (obj.Name == name) return obj;
        foreach (var child in obj.Transform.Children)
        {
            var found = FindActive(child.SceneObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    internal void DestroyLater(SceneObject obj, float delaySeconds)
    {
        if (obj.IsDestroyed) return;
        if (delaySeconds <= 0) _destroyAtEndOfFrame.Add(obj);
        else _destroyLater.Add((obj, _runtime.Time.Time + delaySeconds));
    }

    /// <summary>Whether the object or one above it is waiting to be destroyed at the end of this frame.</summary>
    internal bool IsDestroyPending(SceneObject obj)
    {
        if (_destroyAtEndOfFrame.Count == 0) return false;
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (_destroyAtEndOfFrame.Contains(t.SceneObject)) return true;
        return false;
    }

    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // Children first, so a parent's OnDestroy still sees a consistent (empty) subtree.
        foreach (var child in obj.Transform.Children.ToArray()) DestroyNow(child.SceneObject);
        obj.DestroyComponents();
        obj.Transform.RemoveFromHierarchy();
        _all.Remove(obj);
    }

    internal void FlushDestroys()
    {
        if (_destroyLater.Count > 0)
        {
            var now = _runtime.Time.Time;
            foreach (var (target, at) in _destroyLater.ToArray())
            {
                if (at > now) continue;
                _destroyLater.Remove((target, at));
                _destroyAtEndOfFrame.Add(target);
            }
        }
        while (_destroyAtEndOfFrame.Count > 0)
        {
            var batch = _destroyAtEndOfFrame.ToArray();
            _destroyAtEndOfFrame.Clear();
            foreach (var obj in batch) DestroyNow(obj);
        }
    }

    /// <summary>Destroys every object; the last step of shutting down.</summary>
    internal void DestroyAll()
    {
        foreach (var root in _roots.ToArray()) DestroyNow(root);
    }
}

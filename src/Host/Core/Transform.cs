using System.Numerics;

namespace Halyard.Host;

/// <summary>
/// Placement of a scene object and its place in the hierarchy (parent, ordered children). The world matrix is
/// cached: changing a transform marks it and everything below it dirty, and the next read recomputes only
/// what is dirty. <see cref="WorldStamp"/> changes whenever the world matrix is recomputed, so renderers can
/// keep geometry placed with an older matrix until then.
/// </summary>
public class Transform : Component
{
    private static long _nextStamp;
    private static long _changes;
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld;
    private bool _worldDirty = true;
    private long _worldStamp;

    public Transform? Parent { get; private set; }

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition == value) return;
            _localPosition = value;
            MarkWorldDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            if (_localRotation == value) return;
            _localRotation = value;
            MarkWorldDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value) return;
            _localScale = value;
            MarkWorldDirty();
        }
    }

    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;
    /// <summary>The same list without the interface, for the per-frame walks of the host.</summary>
    internal List<Transform> ChildList => _children;

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty) RecomputeWorld();
            return _localToWorld;
        }
    }

    /// <summary>Changes each time the world matrix is recomputed; equal stamps mean the same matrix.</summary>
    public long WorldStamp
    {
        get
        {
            if (_worldDirty) RecomputeWorld();
            return _worldStamp;
        }
    }

    /// <summary>
    /// Moves whenever any transform of the process is marked for recomputation (placement, rectangle, parent): while it
    /// stands still, no world matrix or rectangle can differ from what was last read. A count only ever grows, so it
    /// needs no reset between hosts.
    /// </summary>
    internal static long Changes => _changes;

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

    private void RecomputeWorld()
    {
        // The local matrix may itself depend on the parent (a rectangle's position follows the parent's rect).
        var local = LocalMatrix;
        _localToWorld = Parent is null ? local : local * Parent.LocalToWorld;
        _worldDirty = false;
        _worldStamp = Interlocked.Increment(ref _nextStamp);
    }

    /// <summary>
    /// Marks this transform and everything below it for recomputation. A dirty transform's children are always
    /// dirty too (a child is only recomputed after its parent), so the walk stops at the first dirty one.
    /// </summary>
    protected void MarkWorldDirty()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        _changes++;
        for (var i = 0; i < _children.Count; i++) _children[i].MarkWorldDirty();
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? LocalRotation : Quaternion.Concatenate(LocalRotation, Parent.Rotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    /// <summary>Approximate world scale, product of the local scales up the hierarchy.</summary>
    public Vector3 LossyScale => Parent is null ? LocalScale : LocalScale * Parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>Moves this transform under a new parent (or to the scene root), by default keeping its world placement.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be parented under itself or its children");

        var world = worldPositionStays ? LocalToWorld : default;
        var wasActive = SceneObject.ActiveInHierarchy;
        Detach();
        Parent = parent;
        if (parent is null) Runtime.Scene.AddRoot(SceneObject);
        else parent._children.Add(this);
        OnParentChanged();
        if (worldPositionStays) ApplyWorldMatrix(world);
        SceneObject.HierarchyActivationChanged(wasActive);
    }

    /// <summary>The parent changed: what is placed relative to it must be recomputed.</summary>
    protected virtual void OnParentChanged()
    {
        _worldDirty = false;
        MarkWorldDirty();
    }

    private void ApplyWorldMatrix(Matrix4x4 world)
    {
        var local = Parent is null ? world : world * Parent.WorldToLocal;
        if (!Matrix4x4.Decompose(local, out var scale, out var rotation, out var translation)) return;
        LocalScale = scale;
        LocalRotation = rotation;
        LocalPosition = translation;
    }

    private void Detach()
    {
        Runtime.Scene.StructureVersion++;
        if (Parent is null) Runtime.Scene.RemoveRoot(SceneObject);
        else Parent._children.Remove(this);
    }

    /// <summary>A direct child by name, or none.</summary>
    public Transform? Find(string name)
    {
        foreach (var child in _children)
            if (child.SceneObject.Name == name) return child;
        return null;
    }

    public int GetSiblingIndex() => Parent is null ? Runtime.Scene.RootIndex(SceneObject) : Parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) { Runtime.Scene.MoveRoot(SceneObject, index); return; }
        Runtime.Scene.StructureVersion++;
        var list = Parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    internal void RemoveFromHierarchy()
    {
        Detach();
        Parent = null;
    }

    /// <summary>Used when a plain transform is swapped for a rectangle: the new one takes over the hierarchy slot.</summary>
    internal void TakeOver(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        Parent = old.Parent;
        _children.AddRange(old._children);
        old._children.Clear();
        foreach (var child in _children) child.Parent = this;
        if (Parent is not null) Parent._children[Parent._children.IndexOf(old)] = this;
        Runtime.Scene.StructureVersion++;
        OnParentChanged();
    }
}

/*
 * Turns a live scene object and its descendants into a TemplateNode tree in two walks. Index first
 * maps the tree's objects, transforms and components to child-index references; Node then captures
 * placement and member values, with ValueCopy.Capture swapping mapped objects for those
 * references. The map must be complete before Node starts, since a member may point at an object
 * visited later.
 */
namespace Halyard.Host.Templates;

/// <summary>
/// Reads a live object tree back into template nodes: current placement, flags and member values, with
/// references to objects and components inside the tree turned into template references.
/// </summary>
internal static class ObjectSnapshot
{
    public static TemplateNode Take(SceneObject root)
    {
        var references = new Dictionary<HostObject, ObjectReference>(ReferenceEqualityComparer.Instance);
        Index(root, [], references);
        // A host object outside the tree is not in the map, so Capture keeps the live object
        // itself and instances share it.
        ValueCopy.Substitute toReference = value => references.TryGetValue(value, out var r) ? (true, r) : (false, null);
        return Node(root, toReference, root.Name);
    }

    /// <summary>
    /// Skips the transform, which is stored as placement. Index and Node both enumerate through
    /// here so that component numbers match the order of node.Components: transform, A, destroyed
    /// B, C gives A 1 and C 2.
    /// </summary>
    private static IEnumerable<Component> Authored(SceneObject obj) => obj.Components.Skip(1).Where(c => !c.IsDestroyed);

    private static void Index(SceneObject obj, int[] path, Dictionary<HostObject, ObjectReference> into)
    {
        into[obj] = new ObjectReference(path, ObjectReference.ObjectItself);
        into[obj.Transform] = new ObjectReference(path, ObjectReference.TransformIndex);
        var k = 1;
        foreach (var c in Authored(obj)) into[c] = new ObjectReference(path, k++);
        // Path [1, 0] is the first child of the root's second child, so Node has to add children
        // in this same order.
        for (var i = 0; i < obj.Transform.ChildCount; i++) Index(obj.Transform.GetChild(i).SceneObject, [.. path, i], into);
    }

    private static TemplateNode Node(SceneObject obj, ValueCopy.Substitute toReference, string path)
    {
        var t = obj.Transform;
        var rect = t as RectTransform;
        var node = new TemplateNode
        {
            Name = obj.Name,
            Active = obj.ActiveSelf,
            Layer = obj.Layer,
            IsRect = rect is not null,
            LocalPosition = rect is null ? t.LocalPosition : default,
            LocalRotation = t.LocalRotation,
            LocalScale = t.LocalScale,
            AnchorMin = rect?.AnchorMin ?? default,
            AnchorMax = rect?.AnchorMax ?? default,
            Pivot = rect?.Pivot ?? default,
            AnchoredPosition = rect?.AnchoredPosition ?? default,
            SizeDelta = rect?.SizeDelta ?? default,
        };
        foreach (var c in Authored(obj))
        {
            var data = new ComponentData(c.GetType(), c.GetType().Name, c is not Behaviour b || b.Enabled);
            foreach (var member in ComponentMember.Of(c.GetType()))
            {
                object? value;
                // A getter can run component code that throws; the wrapper adds the object path
                // and member.
                try { value = member.Get(c); }
                catch (Exception e)
                {
                    throw new InvalidOperationException($"copying '{path}': reading {member.DeclaringType.Name}.{member.Name} failed: {e.Message}", e);
                }
                data.Values.Add((member, ValueCopy.Capture(value, toReference)));
            }
            node.Components.Add(data);
        }
        foreach (var child in t.Children) node.Children.Add(Node(child.SceneObject, toReference, path + "/" + child.SceneObject.Name));
        return node;
    }
}

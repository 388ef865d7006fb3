using Halyard.Host.Logging;

namespace Halyard.Host.Templates;

/// <summary>
/// Creates scene objects from templates and copies live objects. The new tree is built inactive, its authored
/// values applied, and only then activated, so every component's creation hooks see their values.
/// </summary>
public static class Instantiation
{
    /// <summary>A deep copy of a live object with its current values; references inside its tree are remapped to the copy.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        Build(original.Name, ObjectSnapshot.Take(original), parent);

    internal static SceneObject Build(string templateName, TemplateNode root, Transform? parent)
    {
        var runtime = parent?.Runtime ?? HostRuntime.Current;
        var built = new Dictionary<SceneObject, (TemplateNode Node, Component[] Components)>();
        try
        {
            var rootObject = Create(runtime, root, null, built);
            foreach (var (obj, (node, components)) in built) ApplyValues(templateName, rootObject, obj, node, components, built);
            rootObject.Transform.SetParent(parent, worldPositionStays: false);
            rootObject.SetActive(root.Active);
            return rootObject;
        }
        catch
        {
            // A half-built copy goes with the failure: the root, and with it whatever was built below it.
            foreach (var obj in built.Keys.Where(o => o.Transform.Parent is null).ToList()) obj.DestroyImmediate();
            throw;
        }
    }

    private static SceneObject Create(HostRuntime runtime, TemplateNode node, SceneObject? parent,
        Dictionary<SceneObject, (TemplateNode, Component[])> built)
    {
        var obj = runtime.CreateObject(node.Name, node.IsRect);
        // The root stays inactive until every value is in place; children carry their own flag under it.
        obj.SetActive(parent is not null && node.Active);
        if (parent is not null) obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        obj.Layer = node.Layer;
        Place(obj.Transform, node);
        var components = new Component[node.Components.Count + 1];
        // Known before its components are added, so that a component that fails to be created does not leave it behind.
        built[obj] = (node, components);
        components[0] = obj.Transform;
        for (var i = 0; i < node.Components.Count; i++) components[i + 1] = obj.AddComponent(node.Components[i].Type);
        foreach (var child in node.Children) Create(runtime, child, obj, built);
        return obj;
    }

    private static void Place(Transform transform, TemplateNode node)
    {
        if (transform is RectTransform rect)
        {
            rect.AnchorMin = node.AnchorMin;
            rect.AnchorMax = node.AnchorMax;
            rect.Pivot = node.Pivot;
            rect.SizeDelta = node.SizeDelta;
            rect.AnchoredPosition = node.AnchoredPosition;
        }
        else
        {
            transform.LocalPosition = node.LocalPosition;
        }
        transform.LocalRotation = node.LocalRotation;
        transform.LocalScale = node.LocalScale;
    }

    private static void ApplyValues(string templateName, SceneObject root, SceneObject obj, TemplateNode node, Component[] components,
        Dictionary<SceneObject, (TemplateNode, Component[] Components)> built)
    {
        object? Resolve(ObjectReference r) => ResolveReference(root, r, built);
        for (var i = 0; i < node.Components.Count; i++)
        {
            var data = node.Components[i];
            var component = components[i + 1];
            if (component is Behaviour behaviour) behaviour.Enabled = data.Enabled;
            foreach (var (member, value) in data.Values)
            {
                try
                {
                    member.Set(component, ValueCopy.Materialize(value, Resolve));
                }
                catch (Exception e) when (e is not TemplateException)
                {
                    var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
                    HostLog.Exception(inner, $"setting {member.DeclaringType.Name}.{member.Name}");
                    throw TemplateException.At(templateName, PathOf(root, obj), data.Name + "." + member.Name,
                        $"setting it failed: {inner.Message}");
                }
            }
        }
    }

    private static object? ResolveReference(SceneObject root, ObjectReference r, Dictionary<SceneObject, (TemplateNode, Component[] Components)> built)
    {
        var target = root;
        foreach (var index in r.IndexPath) target = target.Transform.GetChild(index).SceneObject;
        return r.ComponentIndex == ObjectReference.ObjectItself ? target : built[target].Components[r.ComponentIndex];
    }

    private static string PathOf(SceneObject root, SceneObject obj)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            names.Insert(0, t.SceneObject.Name);
            if (t.SceneObject == root) break;
        }
        return string.Join('/', names);
    }
}

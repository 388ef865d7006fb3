using Halyard.Host;
using Vantor;

namespace Halyard;

/// <summary>
/// Child lookup by name or path. A name is matched level by level: the start's children first, then their
/// children, nearest first. A path "A/B" finds A that way, then B below A. One queue serves every search, so
/// searches never nest (main thread only).
/// </summary>
public static class FindEx
{
    private static readonly Queue<Transform> Pending = new();

    public static Transform? FindChild(Transform? findTrans, string id, bool check_visible = false, bool raise_error = true)
    {
        if (findTrans is null || findTrans.IsDestroyed)
        {
            if (raise_error) Log.PlainError("FindChild faild. findTrans is null!");
            return null;
        }
        if (string.IsNullOrEmpty(id) || (check_visible && !findTrans.SceneObject.ActiveInHierarchy)) return null;
        if (id == ".") return findTrans;
        if (!id.Contains('/'))
        {
            var found = FindChildDirect(findTrans, id, check_visible);
            if (found is null && raise_error) Log.PlainError(string.Format("FindChild failed, id:{0},parent={1}", id, findTrans));
            return found;
        }
        var at = findTrans;
        foreach (var segment in id.Split('/'))
        {
            at = FindChildDirect(at, segment, check_visible);
            if (at is not null) continue;
            if (raise_error) Log.PlainError(string.Format("FindChild failed, id:{0} ,parent={1}", id, findTrans.SceneObject.Name));
            return null;
        }
        return at;
    }

    public static Transform? FindChildX(Transform? findTrans, string id, bool check_visible = false, bool raise_error = true) =>
        FindChild(findTrans, id, check_visible, raise_error);

    public static SceneObject? FindChild(SceneObject? go, string id, bool check_visible = false, bool raise_error = true)
    {
        if (go is null || go.IsDestroyed)
        {
            if (raise_error) Log.PlainError("FindChild faild. go is null!");
            return null;
        }
        return FindChild(go.Transform, id, check_visible, raise_error)?.SceneObject;
    }

    public static T? FindChild<T>(SceneObject? go, string id, bool check_visible = false, bool raise_error = true) where T : class
    {
        var found = FindChild(go?.Transform, id, check_visible, raise_error);
        if (found is null) return null;
        var component = found.SceneObject.GetComponent<T>();
        if (component is null && raise_error) Log.PlainError(string.Format("FindChild<T> faild. {0} Not Have Component:{1}", found, typeof(T)));
        return component;
    }

    /// <summary>Depth first: the first object (this one included) whose name contains <paramref name="name"/> and that has a <typeparamref name="T"/>.</summary>
    public static T? FindInChild<T>(SceneObject? go, string name) where T : class
    {
        if (go is null || go.IsDestroyed) return null;
        if ((string.IsNullOrEmpty(name) || go.Name.Contains(name, StringComparison.Ordinal)) && go.GetComponent<T>() is { } here) return here;
        foreach (var child in go.Transform.Children)
            if (FindInChild<T>(child.SceneObject, name) is { } found) return found;
        return null;
    }

    /// <summary>Breadth first over the levels below <paramref name="transform"/>; with <paramref name="check_visible"/> inactive branches are neither matched nor searched.</summary>
    public static Transform? FindChildDirect(Transform transform, string id, bool check_visible)
    {
        Pending.Clear();
        Pending.Enqueue(transform);
        while (Pending.Count > 0)
        {
            var next = Pending.Dequeue();
            foreach (var child in next.Children)
            {
                if (check_visible && !child.SceneObject.ActiveInHierarchy) continue;
                if (child.SceneObject.Name == id)
                {
                    Pending.Clear();
                    return child;
                }
            }
            foreach (var child in next.Children)
                if (!check_visible || child.SceneObject.ActiveInHierarchy) Pending.Enqueue(child);
        }
        return null;
    }
}

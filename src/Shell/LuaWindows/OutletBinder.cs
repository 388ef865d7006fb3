using System.Reflection;
using Halyard.Host;
using Halyard.Host.Logging;
using Halyard.Host.Templates;

namespace Halyard;

/// <summary>
/// Sets a window's outlets in its Lua table, and finds components by the host's full type names, as outlets
/// and the scripts' child lookups name them.
/// </summary>
internal static class OutletBinder
{
    public static readonly string SceneObjectTypeName = typeof(SceneObject).FullName!;
    public static readonly string TransformTypeName = typeof(Transform).FullName!;
    private static readonly string HostRootNamespace = typeof(SceneObject).Namespace! + ".";

    /// <summary>The outlets of the root's collection, or of its single outlet component; outlets elsewhere are not read.</summary>
    public static void Bind(SceneObject root, LuaTable table)
    {
        if (root.GetComponent<UILuaOutletCollection>() is { } collection)
        {
            foreach (var outlet in collection.UILuaOutlets)
                if (HostObject.IsAlive(outlet)) Bind(outlet!, table);
        }
        else if (root.GetComponent<UILuaOutlet>() is { } outlet)
        {
            Bind(outlet, table);
        }
    }

    private static void Bind(UILuaOutlet outlet, LuaTable table)
    {
        foreach (var info in outlet.OutletInfos)
        {
            if (info.Sprite is not null) table[info.Name] = info.Sprite;
            if (info.Object is null) continue;
            if (info.Object is SceneObject obj && info.ComponentType != SceneObjectTypeName)
            {
                if (info.ComponentType == TransformTypeName)
                {
                    table[info.Name] = obj.Transform;
                    continue;
                }
                var component = FindComponent(obj, info.ComponentType);
                if (component is null)
                    HostLog.Error(string.Format("Missing Component `{0}` at object `{1}` which named `{2}`", info.ComponentType, obj, info.Name));
                else table[info.Name] = component;
                continue;
            }
            table[info.Name] = info.Object;
        }
    }

    /// <summary>
    /// The object's component of that type name. Types of the host outside its UI namespace are also matched
    /// by comparing full names, for names the type lookup does not resolve.
    /// </summary>
    public static Component? FindComponent(SceneObject obj, string typeName)
    {
        Type? type = null;
        try { type = ComponentTypes.Resolve(typeName); }
        catch (AmbiguousMatchException) { }
        var found = type is null ? null : obj.GetComponent(type);
        if (found is not null || !IsHostTypeOutsideUI(typeName)) return found;
        foreach (var component in obj.Components)
            if (!component.IsDestroyed && component.GetType().FullName == typeName) return component;
        return null;
    }

    private static bool IsHostTypeOutsideUI(string typeName) =>
        typeName.StartsWith(HostRootNamespace, StringComparison.Ordinal) &&
        !typeName.AsSpan(HostRootNamespace.Length).StartsWith("UI", StringComparison.Ordinal);
}

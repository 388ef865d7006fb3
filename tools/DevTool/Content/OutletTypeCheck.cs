using System.Reflection;
using System.Text.Json;
using Halyard.Host;
using Halyard.Host.Templates;

namespace Halyard.DevTool.Content;

/// <summary>
/// Checks the component type every outlet of a window template names ("ComponentType" of each "OutletInfos" entry
/// of a UILuaOutlet, anywhere in the tree): a misspelt type binds nothing, and the client would only say so when the
/// window opens. An outlet that binds an object must name the scene object, its transform, or a component type
/// the client has; one without an object (a sprite) may leave it empty. Every problem of a template gets its own line.
/// </summary>
internal static class OutletTypeCheck
{
    private static readonly HashSet<string> ObjectTypes = [typeof(SceneObject).FullName!, typeof(Transform).FullName!];

    /// <summary>Checks a template the reader has taken already, so its JSON and its component names are sound.</summary>
    public static void Run(AssetSource template, byte[] json, List<string> problems)
    {
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        foreach (var (path, outlet) in Outlets(document.RootElement, ""))
        {
            var name = outlet.TryGetProperty("Name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : "?";
            var type = outlet.TryGetProperty("ComponentType", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
            var bindsObject = outlet.TryGetProperty("Object", out var o) && o.ValueKind != JsonValueKind.Null;
            if (!bindsObject && type.Length == 0) continue;
            if (Problem(type) is { } problem)
                problems.Add($"{template.RelativePath}: object '{path}': outlet '{name}': {problem}");
        }
    }

    private static string? Problem(string type)
    {
        if (ObjectTypes.Contains(type)) return null;
        if (type.Length == 0) return "binds an object but names no component type";
        try
        {
            return ComponentTypes.Resolve(type) is null ? $"unknown component type '{type}'" : null;
        }
        catch (AmbiguousMatchException)
        {
            return $"the component type '{type}' is ambiguous; give its full name";
        }
    }

    /// <summary>Every outlet entry of the tree with the path of the object that carries it.</summary>
    private static IEnumerable<(string Path, JsonElement Outlet)> Outlets(JsonElement node, string parent)
    {
        if (node.ValueKind != JsonValueKind.Object) yield break;
        var name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : "?";
        var path = parent.Length == 0 ? name! : parent + "/" + name;
        if (node.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
            foreach (var component in components.EnumerateArray())
                if (IsOutlet(component) && component.TryGetProperty("fields", out var fields)
                    && fields.TryGetProperty("OutletInfos", out var infos) && infos.ValueKind == JsonValueKind.Array)
                    foreach (var info in infos.EnumerateArray())
                        if (info.ValueKind == JsonValueKind.Object) yield return (path, info);
        if (node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
            foreach (var child in children.EnumerateArray())
                foreach (var found in Outlets(child, path))
                    yield return found;
    }

    private static bool IsOutlet(JsonElement component) =>
        component.ValueKind == JsonValueKind.Object && component.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String
        && typeof(UILuaOutlet).IsAssignableFrom(ComponentTypes.Resolve(type.GetString()!));
}

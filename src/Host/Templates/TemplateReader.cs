/*
 * Turns template or scene JSON into TemplateNode trees in two passes. ReadNode walks a tree
 * recursively, checks its structure, fills in defaults and queues each component's "fields"
 * element; ReadTree then hands the queue to a FieldValueReader that knows the finished tree. The
 * queued elements belong to the JsonDocument, so both passes must end before the public method
 * returns and disposes it. Text is checked with JsonValues.CheckText before keys are looked up,
 * because a lookup that meets undecodable text throws InvalidOperationException instead of
 * TemplateException.
 */
using System.Numerics;
using System.Text.Json;

namespace Halyard.Host.Templates;

/// <summary>
/// Reads the template format: a JSON tree of scene objects, each with a name, flags, placement, components
/// (by type name, with authored fields) and children. Scenes are a list of such trees under "roots".
/// Every problem is a <see cref="TemplateException"/> naming the template, the object path and the field,
/// damaged text and numbers beyond a float's range included.
/// </summary>
public static class TemplateReader
{
    /// <summary>
    /// A key outside these sets is an error, so a misspelt key fails instead of silently leaving a
    /// default. A new key has to be added here as well as read below.
    /// </summary>
    private static readonly HashSet<string> NodeKeys =
        ["name", "active", "layer", "rect", "position", "rotation", "scale", "components", "children"];
    private static readonly HashSet<string> RectKeys = ["anchorMin", "anchorMax", "pivot", "anchoredPosition", "sizeDelta"];
    private static readonly HashSet<string> ComponentKeys = ["type", "enabled", "fields"];
    internal const string NotText = "not valid UTF-8 text (invalid bytes or a lone surrogate)";

    public static Template ReadTemplate(string name, ReadOnlySpan<byte> json, IAssetLookup lookup)
    {
        using var doc = Parse(name, json);
        return new Template(name, ReadTree(name, doc.RootElement, lookup));
    }

    /// <summary>
    /// Each entry of "roots" goes through its own ReadTree call, so its fields are read against
    /// that tree alone. An empty array gives an empty list.
    /// </summary>
    public static IReadOnlyList<TemplateNode> ReadScene(string name, ReadOnlySpan<byte> json, IAssetLookup lookup)
    {
        using var doc = Parse(name, json);
        var root = doc.RootElement;
        JsonValues.CheckText(root, deep: false, () => new TemplateException($"scene '{name}': {NotText}"));
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("roots", out var roots) || roots.ValueKind != JsonValueKind.Array)
            throw new TemplateException($"scene '{name}': expected an object with a \"roots\" array");
        // ToList forces the reading now; a lazy sequence would run after the document is disposed.
        return roots.EnumerateArray().Select(r => ReadTree(name, r, lookup)).ToList();
    }

    private static JsonDocument Parse(string name, ReadOnlySpan<byte> json)
    {
        try
        {
            // JsonDocument keeps reading from the memory it is given, which a span cannot supply,
            // hence the copy. Comments and trailing commas are accepted.
            return JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new TemplateException($"template '{name}': not valid JSON: {e.Message}");
        }
    }

    private static TemplateNode ReadTree(string template, JsonElement rootJson, IAssetLookup lookup)
    {
        // Filled parent before children, in document order. The component objects queued here are
        // the ones already in the tree, so reading their fields completes the tree in place.
        var fieldsToRead = new List<(JsonElement Fields, ComponentData Component, string Path)>();
        var root = ReadNode(template, rootJson, null, fieldsToRead);
        // Fields come second: references may point at objects and components declared further down.
        var values = new FieldValueReader(template, root, lookup);
        foreach (var (fields, component, path) in fieldsToRead) values.ReadFields(fields, component, path);
        return root;
    }

    private static TemplateNode ReadNode(string template, JsonElement json, string? parentPath,
        List<(JsonElement, ComponentData, string)> fieldsToRead)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw TemplateException.At(template, parentPath ?? "", null, "an object must be a JSON object");
        // The shallow check covers this object's keys and its direct texts; components, children
        // and "rect" are checked when they are reached. The object's own name is not known to be
        // readable yet, so the error carries the parent's path.
        JsonValues.CheckText(json, deep: false, () => TemplateException.At(template, parentPath ?? "", null, "an object's keys or name: " + NotText));
        var name = json.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : null;
        // A child "Title" of "Window" gets "Window/Title"; without a name the error shows
        // "Window/", or an empty path at the root.
        var path = parentPath is null ? name ?? "" : parentPath + "/" + name;
        if (name is null) throw TemplateException.At(template, path, null, "every object needs a \"name\" text");
        CheckKeys(json, NodeKeys, k => TemplateException.At(template, path, null, $"unknown key \"{k}\""));

        // Builds the exception without throwing it; the caller or the JsonValues method throws.
        var fail = (string key, string problem) => TemplateException.At(template, path, key, problem);
        var isRect = json.TryGetProperty("rect", out var rect);
        if (isRect && rect.ValueKind != JsonValueKind.Object) throw fail("rect", "expected an object");
        // Deep, so texts nested inside the rect's values are covered here too.
        if (isRect) JsonValues.CheckText(rect, deep: true, () => fail("rect", NotText));
        if (isRect) CheckKeys(rect, RectKeys, k => fail("rect." + k, "unknown key"));
        // Gives the fallback both when there is no "rect" and when the rect lacks the key, so
        // "rect": {} is a UI object with centred anchors and a size of 100 by 100.
        Vector2 RectValue(string key, Vector2 fallback) =>
            isRect && rect.TryGetProperty(key, out var v) ? JsonValues.Vector2(v, () => fail("rect." + key, "expected [x, y]")) : fallback;

        var node = new TemplateNode
        {
            Name = name,
            Active = !json.TryGetProperty("active", out var active) || JsonValues.Bool(active, () => fail("active", "expected true or false")),
            Layer = json.TryGetProperty("layer", out var layer) ? JsonValues.Int(layer, () => fail("layer", "expected a whole number")) : 0,
            IsRect = isRect,
            LocalPosition = json.TryGetProperty("position", out var pos) ? JsonValues.Vector3(pos, () => fail("position", "expected [x, y, z]")) : Vector3.Zero,
            LocalRotation = json.TryGetProperty("rotation", out var rot) ? JsonValues.Rotation(rot, () => fail("rotation", "expected Euler degrees [x, y, z] or a quaternion [x, y, z, w]")) : Quaternion.Identity,
            LocalScale = json.TryGetProperty("scale", out var scale) ? JsonValues.Vector3(scale, () => fail("scale", "expected [x, y, z]")) : Vector3.One,
            AnchorMin = RectValue("anchorMin", new Vector2(0.5f, 0.5f)),
            AnchorMax = RectValue("anchorMax", new Vector2(0.5f, 0.5f)),
            Pivot = RectValue("pivot", new Vector2(0.5f, 0.5f)),
            AnchoredPosition = RectValue("anchoredPosition", Vector2.Zero),
            SizeDelta = RectValue("sizeDelta", new Vector2(100, 100)),
        };

        if (json.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array) throw fail("components", "expected an array");
            // Order matters: an ObjectReference counts components from 1 in this list, with 0
            // reserved for the transform.
            foreach (var c in components.EnumerateArray()) node.Components.Add(ReadComponent(template, path, c, fieldsToRead));
        }
        if (json.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw fail("children", "expected an array");
            // Positions in this list are the steps of an ObjectReference's index path, so children
            // must keep their document order.
            foreach (var child in children.EnumerateArray()) node.Children.Add(ReadNode(template, child, path, fieldsToRead));
        }
        return node;
    }

    private static ComponentData ReadComponent(string template, string path, JsonElement json,
        List<(JsonElement, ComponentData, string)> fieldsToRead)
    {
        // A non-object skips the text check and is reported by the next test. Texts nested inside
        // "fields" lie too deep for this shallow check.
        if (json.ValueKind == JsonValueKind.Object)
            JsonValues.CheckText(json, deep: false, () => TemplateException.At(template, path, null, "a component's keys or type: " + NotText));
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
            throw TemplateException.At(template, path, null, "every component needs a \"type\" text");
        var typeName = t.GetString()!;
        CheckKeys(json, ComponentKeys, k => TemplateException.At(template, path, typeName + "." + k, "unknown key of a component"));
        Type? type;
        // An ambiguous name makes Resolve throw and an unknown one makes it return null; both
        // become errors naming the object.
        try { type = ComponentTypes.Resolve(typeName); }
        catch (System.Reflection.AmbiguousMatchException e) { throw TemplateException.At(template, path, null, e.Message); }
        if (type is null) throw TemplateException.At(template, path, null, $"unknown component type '{typeName}'");
        // The transform is part of the object itself, so neither it nor a derived type can be
        // listed. The type must also be concrete and have a public parameterless constructor.
        if (!typeof(Component).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
            throw TemplateException.At(template, path, null, $"'{typeName}' cannot be added as a component (use \"rect\" and \"position\" for the transform)");
        var enabled = !json.TryGetProperty("enabled", out var e2) ||
                      JsonValues.Bool(e2, () => TemplateException.At(template, path, typeName + ".enabled", "expected true or false"));
        var component = new ComponentData(type, typeName, enabled);
        if (json.TryGetProperty("fields", out var fields))
        {
            if (fields.ValueKind != JsonValueKind.Object) throw TemplateException.At(template, path, typeName + ".fields", "expected an object");
            // The component goes into the tree with no values yet; ReadTree has them read once the
            // whole tree exists.
            fieldsToRead.Add((fields, component, path));
        }
        return component;
    }

    /// <summary>
    /// Callers run CheckText first, so reading p.Name cannot throw here. The match is
    /// case-sensitive: "Name" is unknown. A repeated key passes, and TryGetProperty then uses its
    /// last occurrence.
    /// </summary>
    private static void CheckKeys(JsonElement json, HashSet<string> allowed, Func<string, Exception> unknown)
    {
        foreach (var p in json.EnumerateObject())
            if (!allowed.Contains(p.Name)) throw unknown(p.Name);
    }
}

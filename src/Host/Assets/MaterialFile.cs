/*
 * Builds a Material from its JSON bytes in one forward pass. Decode parses the bytes, refuses
 * unknown root keys, then applies the shader, render queue, floats, colours, vectors and textures
 * in that order, resolving texture references through the caller's lookup. Properties feeds it the
 * entries of each named group. A failed check throws, so the caller gets either a fully read
 * material or none.
 */
using System.Text.Json;
using Halyard.Host.Templates;

namespace Halyard.Host.Assets;

/// <summary>
/// The stored form of a material (".mat"): {"shader": name, "renderQueue": n, "floats": {...}, "colors": {...},
/// "vectors": {...}, "textures": {"_MainTex": {"texture": {"$asset": path}, "offset": [x, y], "scale": [x, y]}}}.
/// </summary>
public static class MaterialFile
{
    /// <summary>
    /// Matched exactly and by case, so "RenderQueue" is refused. A new root key must be added here
    /// as well as read in Decode.
    /// </summary>
    private static readonly HashSet<string> Keys = ["shader", "renderQueue", "floats", "colors", "vectors", "textures"];
    private static readonly HashSet<string> TextureKeys = ["texture", "offset", "scale"];

    public static Material Decode(string name, ReadOnlySpan<byte> json, IAssetLookup lookup)
    {
        using var doc = Parse(name, json);
        var root = doc.RootElement;
        // Builds the exception without throwing it, so it serves both the throws here and the
        // JsonValues calls, which receive it as a delegate.
        Exception Fail(string what) => new InvalidDataException($"material '{name}': {what}");
        if (root.ValueKind != JsonValueKind.Object) throw Fail("expected a JSON object");
        JsonValues.CheckText(root, deep: true, () => Fail("a key or text is " + TemplateReader.NotText));
        foreach (var p in root.EnumerateObject())
            if (!Keys.Contains(p.Name)) throw Fail($"unknown key \"{p.Name}\"");
        // If a key is repeated, TryGetProperty takes the last one: shader "A" followed by shader
        // "B" gives "B".
        if (!root.TryGetProperty("shader", out var shader) || shader.ValueKind != JsonValueKind.String) throw Fail("needs a \"shader\" name");
        var material = new Material(shader.GetString()!) { Name = name };
        if (root.TryGetProperty("renderQueue", out var queue)) material.RenderQueue = JsonValues.Int(queue, () => Fail("renderQueue must be a whole number"));
        // A missing group yields nothing, which makes each of these groups optional.
        foreach (var (key, value) in Properties(root, "floats"))
            material.SetFloat(key, JsonValues.Float(value, () => Fail($"float {key} must be a finite number")));
        foreach (var (key, value) in Properties(root, "colors")) material.SetColor(key, JsonValues.Color(value, () => Fail($"colour {key} must be [r, g, b, a] or \"#RRGGBBAA\"")));
        foreach (var (key, value) in Properties(root, "vectors")) material.SetVector(key, JsonValues.Vector4(value, () => Fail($"vector {key} must be [x, y, z, w]")));
        foreach (var (key, value) in Properties(root, "textures"))
        {
            if (value.ValueKind != JsonValueKind.Object) throw Fail($"texture {key} must be an object");
            foreach (var p in value.EnumerateObject())
                if (!TextureKeys.Contains(p.Name)) throw Fail($"texture {key}: unknown key \"{p.Name}\"");
            if (value.TryGetProperty("texture", out var t))
            {
                if (t.ValueKind != JsonValueKind.Object || !t.TryGetProperty("$asset", out var path) || path.ValueKind != JsonValueKind.String)
                    throw Fail($"texture {key}: \"texture\" must be {{\"$asset\": \"bundle/path\"}}");
                // The name is optional, and one that is not a string counts as absent.
                var assetName = t.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
                var found = lookup.FindAsset(new AssetReference(path.GetString()!, assetName, AssetKind.Texture, false, $"material '{name}': texture {key}"));
                // A sprite contributes its texture, and reading that property may bind a
                // late-bound sprite first. If nothing usable is found, null is set and decoding
                // goes on.
                material.SetTexture(key, found as Texture ?? (found as Sprite)?.Texture);
            }
            // Offset and scale apply even when the entry has no texture or the lookup found none.
            if (value.TryGetProperty("offset", out var offset)) material.SetTextureOffset(key, JsonValues.Vector2(offset, () => Fail($"texture {key}: offset must be [x, y]")));
            if (value.TryGetProperty("scale", out var scale)) material.SetTextureScale(key, JsonValues.Vector2(scale, () => Fail($"texture {key}: scale must be [x, y]")));
        }
        return material;
    }

    private static JsonDocument Parse(string name, ReadOnlySpan<byte> json)
    {
        // JsonDocument keeps reading from the memory it is given, which cannot be a span, hence
        // the array copy.
        try { return JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new InvalidDataException($"material '{name}' is not valid JSON: {e.Message}", e); }
    }

    private static IEnumerable<(string, JsonElement)> Properties(JsonElement root, string key)
    {
        // Being an iterator, this runs only once the caller's loop starts, so a group of the wrong
        // type is reported after earlier groups were applied.
        if (!root.TryGetProperty(key, out var group)) yield break;
        if (group.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"material: \"{key}\" must be an object");
        foreach (var p in group.EnumerateObject()) yield return (p.Name, p.Value);
    }
}

using System.Text.Json;

namespace Halyard.Host.Templates;

/// <summary>What the readers of authored JSON files (clips, controllers) share: parsing with comments, known keys, lists.</summary>
internal static class JsonFile
{
    /// <summary>Comments and trailing commas are allowed, as people write these files by hand.</summary>
    public static JsonDocument Parse(ReadOnlySpan<byte> json, Func<string, Exception> fail)
    {
        try { return JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw fail("is not valid JSON: " + e.Message); }
    }

    /// <summary>A misspelt key would otherwise be ignored and its value silently lost.</summary>
    public static void CheckKeys(JsonElement obj, HashSet<string> allowed, string where, Func<string, Exception> fail)
    {
        foreach (var p in obj.EnumerateObject())
            if (!allowed.Contains(p.Name)) throw fail($"{where}unknown key \"{p.Name}\"");
    }

    /// <summary>The items of the list under <paramref name="key"/>; none when the key is missing.</summary>
    public static List<JsonElement> Items(JsonElement obj, string key, Func<string, Exception> fail)
    {
        if (!obj.TryGetProperty(key, out var list)) return [];
        if (list.ValueKind != JsonValueKind.Array) throw fail($"\"{key}\" must be a list");
        return list.EnumerateArray().ToList();
    }
}

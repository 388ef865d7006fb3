/*
 * Reads render target settings from JSON into a RenderTextureDescriptor, checks size and depth,
 * then gives it the caller's name. Settings left out keep the descriptor's defaults, so {} decodes
 * to 256 by 256 with depth 24.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Halyard.Host.Assets;

/// <summary>The stored form of a render-texture asset (".rendertexture"): the descriptor's settings as JSON.</summary>
public static class RenderTextureFile
{
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        // The asset's name comes from its file; only the settings are authored.
        TypeInfoResolver = new DefaultJsonTypeInfoResolver
        {
            Modifiers =
            {
                info =>
                {
                    // With these properties gone from the contract, a file that contains "name" is
                    // refused as having an unmapped member. ToList takes a copy because the loop
                    // changes the list it filters.
                    foreach (var p in info.Properties.Where(p => p.Name is "name" or "hideFlags").ToList()) info.Properties.Remove(p);
                },
            },
        },
    };

    public static RenderTextureDescriptor Decode(string name, ReadOnlySpan<byte> json)
    {
        RenderTextureDescriptor settings;
        // The JSON literal null deserializes to null and reports "empty file", while zero bytes
        // raise a JsonException.
        try { settings = JsonSerializer.Deserialize<RenderTextureDescriptor>(json, Json) ?? throw new InvalidDataException("empty file"); }
        catch (JsonException e) { throw new InvalidDataException($"render texture '{name}' is not a settings file: {e.Message}", e); }
        if (settings.Width <= 0 || settings.Height <= 0) throw new InvalidDataException($"render texture '{name}' needs a positive size");
        if (settings.Depth is not (0 or 16 or 24)) throw new InvalidDataException($"render texture '{name}': depth must be 0, 16 or 24");
        settings.Name = name;
        return settings;
    }
}

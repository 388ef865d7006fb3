using System.Text.Json;
using System.Text.Json.Serialization;

namespace Halyard.Host.Assets;

/// <summary>The stored form of a render-texture asset (".rendertexture"): the target's settings as JSON.</summary>
public sealed class RenderTextureFile
{
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public int Width { get; set; } = 256;
    public int Height { get; set; } = 256;
    public int Depth { get; set; } = 24;
    public string Format { get; set; } = "ARGB32";
    public bool UseMipMap { get; set; }
    public int AntiAliasing { get; set; } = 1;
    public int AnisoLevel { get; set; } = 1;

    public static RenderTextureDescriptor Decode(string name, ReadOnlySpan<byte> json)
    {
        RenderTextureFile file;
        try { file = JsonSerializer.Deserialize<RenderTextureFile>(json, Json) ?? throw new InvalidDataException("empty file"); }
        catch (JsonException e) { throw new InvalidDataException($"render texture '{name}' is not a settings file: {e.Message}", e); }
        if (file.Width <= 0 || file.Height <= 0) throw new InvalidDataException($"render texture '{name}' needs a positive size");
        if (file.Depth is not (0 or 16 or 24)) throw new InvalidDataException($"render texture '{name}': depth must be 0, 16 or 24");
        return new RenderTextureDescriptor
        {
            Name = name,
            Width = file.Width,
            Height = file.Height,
            Depth = file.Depth,
            Format = file.Format,
            UseMipMap = file.UseMipMap,
            AntiAliasing = file.AntiAliasing,
            AnisoLevel = file.AnisoLevel,
        };
    }
}

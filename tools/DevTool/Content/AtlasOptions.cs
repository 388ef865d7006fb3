using System.Text.Json;
using System.Text.Json.Serialization;

namespace Halyard.DevTool.Content;

/// <summary>The optional "atlas.json" of an atlas folder: its tag and per-sprite pivot and slicing border.</summary>
public sealed class AtlasOptions
{
    public const string FileName = "atlas.json";

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>The tag late-bound sprites ask for; the atlas name when empty.</summary>
    public string Tag { get; set; } = "";
    public Dictionary<string, SpriteOptions> Sprites { get; set; } = new();

    public sealed class SpriteOptions
    {
        public float[] Pivot { get; set; } = [0.5f, 0.5f];
        /// <summary>left, bottom, right, top in pixels.</summary>
        public float[] Border { get; set; } = [0, 0, 0, 0];
    }

    public static AtlasOptions Read(string file)
    {
        try { return JsonSerializer.Deserialize<AtlasOptions>(File.ReadAllBytes(file), Json) ?? new AtlasOptions(); }
        catch (JsonException e) { throw new InvalidDataException($"not valid atlas options: {e.Message}", e); }
    }
}

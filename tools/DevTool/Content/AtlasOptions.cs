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
    /// <summary>Sprites rasterised from SVG icons at build time, besides the folder's PNG images.</summary>
    public IconOptions? Icons { get; set; }

    public sealed class SpriteOptions
    {
        public float[] Pivot { get; set; } = [0.5f, 0.5f];
        /// <summary>left, bottom, right, top in pixels.</summary>
        public float[] Border { get; set; } = [0, 0, 0, 0];
    }

    public sealed class IconOptions
    {
        /// <summary>The folder of the SVG files, relative to the atlas folder.</summary>
        public string Folder { get; set; } = "";
        /// <summary>Width and height of each icon sprite in pixels, its outline included.</summary>
        public int Size { get; set; } = 64;
        /// <summary>"#RRGGBB" of the ring round each icon; none when empty.</summary>
        public string Outline { get; set; } = "";
        /// <summary>Sprite name to its SVG file (without ".svg") and fill colour.</summary>
        public Dictionary<string, IconSprite> Sprites { get; set; } = new();
    }

    public sealed class IconSprite
    {
        public string Svg { get; set; } = "";
        public string Colour { get; set; } = "#FFFFFF";
    }

    public static AtlasOptions Read(string file)
    {
        try { return JsonSerializer.Deserialize<AtlasOptions>(File.ReadAllBytes(file), Json) ?? new AtlasOptions(); }
        catch (JsonException e) { throw new InvalidDataException($"not valid atlas options: {e.Message}", e); }
    }
}

using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Halyard.Host.Assets;

/// <summary>
/// The stored form of a sprite atlas (".atlas"): its tag, the page images beside it and each sprite's page,
/// rectangle (pixels, rows from the top), pivot and slicing border.
/// </summary>
public sealed class SpriteAtlasFile
{
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public string Tag { get; set; } = "";
    /// <summary>Page image files, named relative to the atlas file's folder.</summary>
    public List<string> Pages { get; set; } = new();
    public List<SpriteEntry> Sprites { get; set; } = new();

    public sealed class SpriteEntry
    {
        public string Name { get; set; } = "";
        public int Page { get; set; }
        /// <summary>x, y, width, height.</summary>
        public float[] Rect { get; set; } = [];
        public float[] Pivot { get; set; } = [0.5f, 0.5f];
        /// <summary>left, bottom, right, top.</summary>
        public float[] Border { get; set; } = [0, 0, 0, 0];
    }

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, Json);

    /// <summary>Decodes the atlas, reading its pages with <paramref name="readPage"/> (page file name to bytes, or none).</summary>
    public static SpriteAtlas Decode(string name, ReadOnlySpan<byte> json, Func<string, byte[]?> readPage)
    {
        SpriteAtlasFile file;
        try { file = JsonSerializer.Deserialize<SpriteAtlasFile>(json, Json) ?? throw new InvalidDataException("empty atlas file"); }
        catch (JsonException e) { throw new InvalidDataException($"atlas '{name}' is not an atlas file: {e.Message}", e); }
        CheckComplete(name, file);
        var tag = file.Tag.Length > 0 ? file.Tag : name;
        var pages = file.Pages.Select(p => Texture2D.FromImage(p, readPage(p) ?? throw new InvalidDataException($"atlas '{name}' misses its page '{p}'"))).ToList();
        var sprites = file.Sprites.Select(s =>
        {
            if (s.Page < 0 || s.Page >= pages.Count) throw new InvalidDataException($"atlas '{name}': sprite '{s.Name}' is on page {s.Page}, which does not exist");
            if (s.Rect.Length != 4 || s.Pivot.Length != 2 || s.Border.Length != 4)
                throw new InvalidDataException($"atlas '{name}': sprite '{s.Name}' needs rect [x, y, w, h], pivot [x, y] and border [l, b, r, t]");
            return new Sprite(s.Name, pages[s.Page], new Rect(s.Rect[0], s.Rect[1], s.Rect[2], s.Rect[3]),
                new Vector2(s.Pivot[0], s.Pivot[1]), new Vector4(s.Border[0], s.Border[1], s.Border[2], s.Border[3]), tag);
        });
        return new SpriteAtlas(name, tag, pages, sprites);
    }

    /// <summary>JSON null passes the deserializer even where the types say it cannot be, and numbers may be infinite.</summary>
    private static void CheckComplete(string name, SpriteAtlasFile file)
    {
        if (file.Tag is null || file.Pages is null || file.Sprites is null || file.Pages.Any(p => p is null) ||
            file.Sprites.Any(s => s?.Name is null || s.Rect is null || s.Pivot is null || s.Border is null))
            throw new InvalidDataException($"atlas '{name}' has a tag, page, sprite or sprite field that is null");
        if (file.Sprites.Any(s => !s.Rect.Concat(s.Pivot).Concat(s.Border).All(float.IsFinite)))
            throw new InvalidDataException($"atlas '{name}' has a sprite number that is not finite");
    }
}

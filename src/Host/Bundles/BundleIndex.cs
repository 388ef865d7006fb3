using System.Text.Json;
using System.Text.Json.Serialization;
using Halyard.Host.Assets;

namespace Halyard.Host.Bundles;

/// <summary>The index of a bundle ("bundle.json"): the bundle's name, its assets (name, kind, entry) and its scenes.</summary>
public sealed class BundleIndex
{
    public const string EntryName = "bundle.json";
    public const int CurrentFormat = 1;
    /// <summary>An index lists names only; a larger one is damage.</summary>
    public const long MaxBytes = 16L << 20;

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter() },
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public int Format { get; set; } = CurrentFormat;
    /// <summary>The bundle's path relative to the platform folder, lower case, with ".ab" (the manifest bundle: the platform name).</summary>
    public string Name { get; set; } = "";
    public List<AssetEntry> Assets { get; set; } = new();
    public List<SceneEntry> Scenes { get; set; } = new();

    public sealed record AssetEntry(string Name, AssetKind Kind, string Entry);
    public sealed record SceneEntry(string Name, string Entry);

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, Json);

    public static BundleIndex Read(ReadOnlySpan<byte> json)
    {
        BundleIndex? index;
        try { index = JsonSerializer.Deserialize<BundleIndex>(json, Json); }
        catch (JsonException e) { throw new InvalidDataException($"{EntryName} is not a bundle index: {e.Message}", e); }
        if (index is null || index.Name.Length == 0) throw new InvalidDataException($"{EntryName} names no bundle");
        if (index.Format != CurrentFormat) throw new InvalidDataException($"{EntryName} has format {index.Format}; this host reads format {CurrentFormat}");
        // JSON null passes the deserializer even where the types say it cannot be; later lookups would throw.
        if (index.Assets is null || index.Scenes is null ||
            index.Assets.Any(a => a?.Name is null || a.Entry is null) || index.Scenes.Any(s => s?.Name is null || s.Entry is null))
            throw new InvalidDataException($"{EntryName} has an asset or scene list, name or entry that is null");
        return index;
    }
}

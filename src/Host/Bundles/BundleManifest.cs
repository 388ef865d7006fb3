using System.Text.Json;
using System.Text.Json.Serialization;

namespace Halyard.Host.Bundles;

/// <summary>
/// The dependency table of a bundle set, the asset "AssetBundleManifest" of the bundle named after the
/// platform: every bundle with its content hash and direct dependencies, dependencies listed before the
/// bundles that use them.
/// </summary>
public sealed class BundleManifest : HostObject
{
    public const string AssetName = "AssetBundleManifest";
    public const string EntryName = "AssetBundleManifest.manifest";
    private const string UnknownHash = "00000000000000000000000000000000";

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    private readonly List<Entry> _bundles;
    private readonly Dictionary<string, int> _order;

    public BundleManifest(IEnumerable<Entry> bundles)
    {
        Name = AssetName;
        _bundles = bundles.ToList();
        _order = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < _bundles.Count; i++)
            if (!_order.TryAdd(_bundles[i].Name, i)) throw new InvalidDataException($"manifest lists bundle '{_bundles[i].Name}' twice");
    }

    public sealed record Entry(string Name, string Hash, IReadOnlyList<string> Dependencies);

    public IReadOnlyList<Entry> Bundles => _bundles;

    public string[] GetAllAssetBundles() => _bundles.Select(b => b.Name).ToArray();

    public string[] GetDirectDependencies(string bundle) =>
        _order.TryGetValue(bundle, out var i) ? _bundles[i].Dependencies.ToArray() : [];

    /// <summary>Direct and indirect dependencies, in manifest order (so each comes after what it depends on).</summary>
    public string[] GetAllDependencies(string bundle)
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<string>(GetDirectDependencies(bundle));
        while (pending.Count > 0)
        {
            var next = pending.Pop();
            if (next == bundle || !found.Add(next)) continue;
            foreach (var dep in GetDirectDependencies(next)) pending.Push(dep);
        }
        return found.OrderBy(d => _order.GetValueOrDefault(d, int.MaxValue)).ThenBy(d => d, StringComparer.Ordinal).ToArray();
    }

    /// <summary>The bundle's content hash as 32 hex digits; all zeros for a bundle the manifest does not know.</summary>
    public string GetAssetBundleHash(string bundle) => _order.TryGetValue(bundle, out var i) ? _bundles[i].Hash : UnknownHash;

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(new ManifestFile { Bundles = _bundles }, Json);

    public static BundleManifest Read(ReadOnlySpan<byte> json)
    {
        try
        {
            var file = JsonSerializer.Deserialize<ManifestFile>(json, Json) ?? throw new InvalidDataException("empty manifest");
            // JSON null passes the deserializer even where the types say it cannot be; lookups would throw later.
            if (file.Bundles is null || file.Bundles.Any(b => b?.Name is null || b.Hash is null || b.Dependencies is null || b.Dependencies.Any(d => d is null)))
                throw new InvalidDataException("manifest has a bundle list, bundle, name, hash or dependency that is null");
            return new BundleManifest(file.Bundles);
        }
        catch (JsonException e) { throw new InvalidDataException($"not a bundle manifest: {e.Message}", e); }
    }

    private sealed class ManifestFile
    {
        public List<Entry> Bundles { get; set; } = new();
    }
}

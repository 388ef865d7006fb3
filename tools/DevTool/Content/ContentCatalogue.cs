/*
 * Checks the references recorded while a bundle's assets were decoded against the whole source.
 * The constructor indexes bundles by name and atlases by tag; CheckReferences then takes one
 * bundle at a time, adds a problem line for a name that resolves to nothing, and returns the
 * bundles it needs, which ContentBuilder uses for ordering and the manifest.
 */
using Halyard.Host.Assets;

namespace Halyard.DevTool.Content;

/// <summary>
/// Everything the source holds, to check what assets name: bundles and their assets, atlases by tag with their
/// sprites. Checking a bundle's references yields the bundles it depends on.
/// </summary>
internal sealed class ContentCatalogue
{
    private readonly Dictionary<string, BundleSource> _bundles;
    private readonly Dictionary<string, CompiledAsset> _atlases;

    public ContentCatalogue(IEnumerable<BundleSource> bundles, IEnumerable<CompiledAsset> compiled)
    {
        // Duplicate names would throw here; ContentSource.Scan returns one bundle per name.
        _bundles = bundles.ToDictionary(b => b.Name, StringComparer.Ordinal);
        // A repeated tag keeps its first atlas, since CheckAtlasTags reports the clash separately.
        // An atlas that failed to compile is absent.
        _atlases = compiled.Where(a => a.AtlasTag is not null).GroupBy(a => a.AtlasTag!).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
    }

    public HashSet<string> CheckReferences(BundleSource bundle, RecordingLookup lookup, List<string> problems)
    {
        var dependencies = new HashSet<string>(StringComparer.Ordinal);
        foreach (var reference in lookup.Assets.Where(r => !r.BuiltIn))
        {
            var target = BundleNameOf(reference.Path);
            if (!_bundles.TryGetValue(target, out var targetBundle))
            {
                problems.Add($"{bundle.RelativePath}: {reference.Where}: names bundle '{reference.Path}', which is not in the source");
                continue;
            }
            var name = reference.AssetName.ToLowerInvariant();
            // Asset names are lower-cased in the source, hence the lowered name; scenes never
            // satisfy an asset reference.
            if (!targetBundle.Assets.Any(a => !a.IsScene && a.Name == name && AssetFileTypes.Answers(a.Kind, reference.Kind)))
            {
                problems.Add($"{bundle.RelativePath}: {reference.Where}: bundle '{reference.Path}' has no {reference.Kind} asset named '{name}'");
                continue;
            }
            // A bundle's reference to itself is left out, as it would be a cycle of one in the
            // dependency sort.
            if (target != bundle.Name) dependencies.Add(target);
        }
        // Sprites are checked by tag and exact name but add no dependency.
        foreach (var sprite in lookup.Sprites)
        {
            if (!_atlases.TryGetValue(sprite.AtlasTag, out var atlas))
                problems.Add($"{bundle.RelativePath}: {sprite.Where}: names sprite '{sprite.SpriteName}' of atlas '{sprite.AtlasTag}', but no atlas has that tag");
            else if (!atlas.SpriteNames.Contains(sprite.SpriteName))
                problems.Add($"{bundle.RelativePath}: {sprite.Where}: missing image '{sprite.SpriteName}.png' in atlas '{sprite.AtlasTag}' ({atlas.Source.RelativePath})");
        }
        return dependencies;
    }

    /// <summary>"ui/Main" and "ui/main.ab" both name the bundle "ui/main.ab".</summary>
    public static string BundleNameOf(string path)
    {
        var name = path.ToLowerInvariant();
        return name.EndsWith(".ab", StringComparison.Ordinal) ? name : name + ".ab";
    }
}

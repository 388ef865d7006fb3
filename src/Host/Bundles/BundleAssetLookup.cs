/*
 * Resolves the references met while bundle assets and scenes are decoded. Built-in ones go to
 * BuiltInAssets, the rest to bundles already open, and a miss there is logged and yields null
 * instead of failing the load.
 */
using Halyard.Host.Assets;
using Halyard.Host.Logging;
using Halyard.Host.Templates;

namespace Halyard.Host.Bundles;

/// <summary>How assets of bundles find what they name: other open bundles (their dependencies), built-in assets, late-bound sprites.</summary>
internal sealed class BundleAssetLookup : IAssetLookup
{
    public static readonly BundleAssetLookup Instance = new();

    public HostObject? FindAsset(AssetReference reference)
    {
        if (reference.BuiltIn) return BuiltInAssets.Find(reference);
        // Searches open bundles only and opens none, so a dependency must be loaded before the
        // assets that name it.
        var bundle = AssetBundle.FindLoaded(reference.Path);
        var asset = bundle?.LoadAsset(reference.AssetName, reference.Kind);
        if (asset is null)
            HostLog.Warning(bundle is null
                ? $"{reference.Where}: bundle '{reference.Path}' is not loaded; the reference stays empty"
                : $"{reference.Where}: bundle '{reference.Path}' has no {reference.Kind} '{reference.AssetName}'; the reference stays empty");
        return asset;
    }

    public Sprite FindSprite(string atlasTag, string spriteName, string where) => Sprite.LateBound(atlasTag, spriteName);
}

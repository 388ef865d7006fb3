using Halyard.Host.Assets;

namespace Halyard.Host.Templates;

/// <summary>
/// An asset a template names: a bundle path (or resources path) and optionally the asset's name inside it,
/// or the name of a built-in asset. <see cref="Where"/> says where it was named, for messages.
/// </summary>
public sealed record AssetReference(string Path, string? Name, AssetKind Kind, bool BuiltIn, string Where)
{
    /// <summary>The asset's name: given, or the bundle's main asset (file name without extension, lower case).</summary>
    public string AssetName => Name ?? System.IO.Path.GetFileNameWithoutExtension(Path).ToLowerInvariant();
}

/// <summary>How a template reader finds the assets and sprites its fields name.</summary>
public interface IAssetLookup
{
    /// <summary>The asset, or none when it is not available (the lookup reports that its own way).</summary>
    HostObject? FindAsset(AssetReference reference);

    /// <summary>The sprite <paramref name="spriteName"/> of the atlas tagged <paramref name="atlasTag"/>.</summary>
    Sprite? FindSprite(string atlasTag, string spriteName, string where);
}

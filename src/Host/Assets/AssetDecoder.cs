/*
 * Picks the decoder for an asset's kind, runs it on the stored bytes and registers the result with
 * LoadedAssets before returning it. Only atlases read sibling files, while templates, materials
 * and animator controllers get the lookup.
 */
using Halyard.Host.Bundles;
using Halyard.Host.Templates;
using Halyard.Host.Text;

namespace Halyard.Host.Assets;

/// <summary>Turns a stored asset file into its asset, by kind. Throws <see cref="InvalidDataException"/> or <see cref="TemplateException"/> on bad data.</summary>
public static class AssetDecoder
{
    /// <param name="readSibling">Reads another file of the same bundle or folder (atlas pages), or returns none.</param>
    public static HostObject Decode(string name, AssetKind kind, byte[] bytes, Func<string, byte[]?> readSibling, IAssetLookup lookup)
    {
        // The kind must be concrete: Any and VideoClip have no arm and end in the exception.
        HostObject asset = kind switch
        {
            AssetKind.Texture => Texture2D.FromImage(name, bytes),
            AssetKind.Sprite => Sprite.FromTexture(Texture2D.FromImage(name, bytes)),
            AssetKind.SpriteAtlas => SpriteAtlasFile.Decode(name, bytes, readSibling),
            AssetKind.Template => TemplateReader.ReadTemplate(name, bytes, lookup),
            AssetKind.RenderTexture => RenderTextureFile.Decode(name, bytes),
            AssetKind.AudioClip => WavDecoder.Decode(name, bytes),
            AssetKind.Font => DecodeFont(name, bytes),
            AssetKind.Material => MaterialFile.Decode(name, bytes, lookup),
            AssetKind.AnimationClip => Animation.AnimationClipFile.Decode(name, bytes),
            AssetKind.AnimatorController => Animation.AnimatorControllerFile.Decode(name, bytes, lookup),
            AssetKind.Text => new TextAsset(name, bytes),
            AssetKind.Manifest => BundleManifest.Read(bytes),
            _ => throw new InvalidDataException($"asset '{name}': this host has no decoder for {kind} assets"),
        };
        // Reached only when decoding succeeded, so a failed asset leaves no entry. For a sprite,
        // the sprite is registered here, not the texture made for it.
        LoadedAssets.Add(asset);
        return asset;
    }

    private static Font DecodeFont(string name, byte[] bytes)
    {
        // Turns other font reader failures into InvalidDataException, the type Decode promises and
        // DamagedInput.Describe reports by message alone. Running out of memory passes through
        // unchanged, since it does not show that the bytes are bad.
        try { return Font.FromBytes(name, bytes); }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            // The inner exception keeps the reader's own stack trace available to the log.
            throw new InvalidDataException($"font '{name}' does not read as TrueType: {e.Message}", e);
        }
    }
}

using Halyard.Host.Templates;
using Halyard.Host.Text;

namespace Halyard.Host.Assets;

/// <summary>
/// The kinds of asset a bundle index or a load request names. Video clips are a kind content may name; this
/// host ships no decoder for them, so loads of that kind find nothing.
/// </summary>
public enum AssetKind
{
    /// <summary>Whatever kind the asset of that name has.</summary>
    Any,
    Texture,
    Sprite,
    SpriteAtlas,
    Template,
    RenderTexture,
    AudioClip,
    AnimationClip,
    AnimatorController,
    Font,
    VideoClip,
    Material,
    Text,
    Manifest,
}

public static class AssetKinds
{
    private static readonly Dictionary<Type, AssetKind> ByType = new()
    {
        [typeof(Texture2D)] = AssetKind.Texture,
        [typeof(Texture)] = AssetKind.Texture,
        [typeof(Sprite)] = AssetKind.Sprite,
        [typeof(SpriteAtlas)] = AssetKind.SpriteAtlas,
        [typeof(Template)] = AssetKind.Template,
        [typeof(RenderTextureDescriptor)] = AssetKind.RenderTexture,
        [typeof(AudioClip)] = AssetKind.AudioClip,
        [typeof(Font)] = AssetKind.Font,
        [typeof(Material)] = AssetKind.Material,
        [typeof(Animation.AnimationClip)] = AssetKind.AnimationClip,
        [typeof(Animation.AnimatorController)] = AssetKind.AnimatorController,
        [typeof(TextAsset)] = AssetKind.Text,
        [typeof(Bundles.BundleManifest)] = AssetKind.Manifest,
        [typeof(HostObject)] = AssetKind.Any,
    };

    /// <summary>The kind whose assets are of this type; none for types that are not assets.</summary>
    public static AssetKind? Of(Type type) => ByType.TryGetValue(type, out var kind) ? kind : null;
}

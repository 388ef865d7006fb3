namespace Halyard.Host.Assets;

/// <summary>
/// File extensions of the content formats and the asset kind each holds; bundles, the resources folder and the
/// content builder all name files this way.
/// </summary>
public static class AssetFileTypes
{
    private static readonly Dictionary<string, AssetKind> ByExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = AssetKind.Sprite,
        [".jpg"] = AssetKind.Sprite,
        [".prefab"] = AssetKind.Template,
        [".atlas"] = AssetKind.SpriteAtlas,
        [".mat"] = AssetKind.Material,
        [".anim"] = AssetKind.AnimationClip,
        [".controller"] = AssetKind.AnimatorController,
        [".rendertexture"] = AssetKind.RenderTexture,
        [".wav"] = AssetKind.AudioClip,
        [".ttf"] = AssetKind.Font,
        [".otf"] = AssetKind.Font,
        [".txt"] = AssetKind.Text,
        [".json"] = AssetKind.Text,
        [".bytes"] = AssetKind.Text,
        [".lua"] = AssetKind.Text,
        [".csv"] = AssetKind.Text,
        [".tsv"] = AssetKind.Text,
        [".manifest"] = AssetKind.Manifest,
    };

    /// <summary>Extension of scene files, which make their bundle a scene bundle.</summary>
    public const string SceneExtension = ".scene";

    public static AssetKind? KindOf(string fileName) =>
        ByExtension.TryGetValue(Path.GetExtension(fileName), out var kind) ? kind : null;

    /// <summary>Whether an asset stored as <paramref name="stored"/> answers a request for <paramref name="requested"/>.</summary>
    public static bool Answers(AssetKind stored, AssetKind requested) =>
        requested == AssetKind.Any || stored == requested || (stored == AssetKind.Sprite && requested == AssetKind.Texture);
}

using Halyard.Host;
using Halyard.Host.Assets;
using Halyard.Host.Templates;

namespace Halyard.DevTool.Content;

/// <summary>
/// The asset lookup used while checking content: it finds nothing but remembers every asset and sprite the
/// files name, so the builder can check them against the source and derive the bundle dependencies.
/// </summary>
internal sealed class RecordingLookup : IAssetLookup
{
    public sealed record SpriteReference(string AtlasTag, string SpriteName, string Where);

    public List<AssetReference> Assets { get; } = new();
    public List<SpriteReference> Sprites { get; } = new();

    public HostObject? FindAsset(AssetReference reference)
    {
        Assets.Add(reference);
        return null;
    }

    public Sprite FindSprite(string atlasTag, string spriteName, string where)
    {
        Sprites.Add(new SpriteReference(atlasTag, spriteName, where));
        return Sprite.LateBound(atlasTag, spriteName);
    }
}

using Halyard;
using Halyard.Host.Assets;

namespace Vantor;

public delegate void CVSpriteAtlasLoaderDelegate(bool isOk, Sprite? sprite);

/// <summary>
/// Loads an atlas bundle and hands each caller the sprite it named. The sprite name is only part of the
/// callback, so every sprite of one atlas shares one loader.
/// </summary>
public class VSpriteAtlasLoader : TypedAssetLoader
{
    protected override string Kind => "atlas";

    public SpriteAtlas? Asset => ResultObject as SpriteAtlas;

    public static VSpriteAtlasLoader? Load(string path, string spriteName, CVSpriteAtlasLoaderDelegate? callback)
    {
        LoaderDelgate? wrapped = callback is null ? null : (isOk, result) => callback(isOk, (result as SpriteAtlas)?.GetSprite(spriteName));
        return AutoNew<VSpriteAtlasLoader>(path, wrapped);
    }
}

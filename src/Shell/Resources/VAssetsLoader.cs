using Halyard;
using Halyard.Host.Assets;

namespace Vantor;

public delegate void CVAssetsLoaderDelegate(bool isOk, object? asset);

/// <summary>Loads a material bundle; the callback gets the material, or none when it is missing or destroyed.</summary>
public class VAssetsLoader : TypedAssetLoader
{
    protected override string Kind => "Material";

    public static VAssetsLoader? LoadMaterial(string path, CVAssetsLoaderDelegate? callback)
    {
        LoaderDelgate? wrapped = callback is null ? null : (isOk, result) => callback(isOk, Alive<Material>(result));
        return AutoNew<VAssetsLoader>(path, wrapped);
    }
}

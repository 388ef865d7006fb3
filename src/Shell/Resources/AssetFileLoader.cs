using System.Collections;
using Halyard.Host;
using Halyard.Host.Assets;
using Halyard.Host.UI;
using Vantor;

namespace Halyard;

public delegate void AssetFileBridgeDelegate(bool isOk, HostObject? asset);

/// <summary>
/// Loads the main asset of a bundle (named after the bundle file, lower case) by kind, through the bundle's
/// loader, which then owns the asset. The key is the path as given, with ".ab" appended.
/// </summary>
public class AssetFileLoader : AbstractResourceLoader
{
    private AssetBundleLoader? _bundleLoader;

    public HostObject? Asset => ResultObject as HostObject;

    public override float Progress
    {
        get => _bundleLoader?.Progress ?? 0;
        set => base.Progress = value;
    }

    /// <param name="path">The bundle path without ".ab".</param>
    /// <param name="objectType">"Sprite", "atlas", "prefab", "renderTexture", "AudioClip", "anim", "controller", "fnt", "VideoClip"; anything else loads untyped.</param>
    public static AssetFileLoader? Load(string path, AssetFileBridgeDelegate? callback = null, LoaderMode loaderMode = LoaderMode.Async, string? objectType = null)
    {
        if (!VResourceModule.IsEditorLoadAsset) path += AppConfig.AssetBundleExt;
        LoaderDelgate? wrapped = callback is null ? null : (isOk, result) => callback(isOk, result as HostObject);
        return AutoNew<AssetFileLoader>(path, wrapped, false, loaderMode, objectType);
    }

    /// <summary>
    /// Binds the renderer's shared material again to the shader of its name in the running client: the name the
    /// window's backend has for it (the same shader written in another letter case becomes the client's own name).
    /// A material naming a shader the client lacks is kept as it is, with a warning: it draws with the default one.
    /// </summary>
    public static void RefreshMaterialsShaders(Graphic? renderer)
    {
        if (renderer is null || !HostObject.IsAlive(renderer) || renderer.Material is not { ShaderName.Length: > 0 } material) return;
        var shader = renderer.Runtime.Renderer.FindShader(material.ShaderName);
        if (shader is null)
            Log.Warning("[AssetFileLoader]RefreshMaterialsShaders: the shader '{0}' of material '{1}' on '{2}' is not in this client; it draws with the default shader",
                material.ShaderName, material.Name, renderer.SceneObject.Name);
        else material.ShaderName = shader;
    }

    public override void Init(string url, params object?[] args)
    {
        var mode = (LoaderMode)args[0]!;
        // A retry after a failed load still holds the bundle of the earlier attempt; it takes it again below.
        ReleaseBundleLoader();
        base.Init(url, args);
        VResourceModule.Instance.StartRoutine(LoadAssetFile(Url, mode, args.Length > 1 ? args[1] as string : null));
    }

    private IEnumerator LoadAssetFile(string path, LoaderMode mode, string? objectType)
    {
        if (VResourceModule.IsEditorLoadAsset)
        {
            Finish(null);
            yield break;
        }
        if (!AppConfig.IsLoadAssetBundle)
        {
            Finish(LoadFromResourcesFolder(path, objectType));
            yield break;
        }

        _bundleLoader = AssetBundleLoader.Load(path, null, mode)!;
        yield return AwaitInner(_bundleLoader, ReleaseBundleLoader);
        if (IsCompleted) yield break;
        if (!_bundleLoader.IsSuccess)
        {
            Log.Error("[AssetFileLoader]Load BundleLoader Failed(Error) when Finished: {0}", path);
            ReleaseBundleLoader();
            OnFinish(null);
            yield break;
        }

        var started = DateTime.Now;
        HostObject? asset = null;
        yield return LoadFromBundle(_bundleLoader, mode, objectType, found => asset = found);
        if (AppConfig.IsLogAbLoadCost) Log.Info("[Finsh] Load {0}, {1}, {2}s", "AssetFileBridge", path, (DateTime.Now - started).TotalSeconds);
        if (asset is null) Log.Error("Asset is NULL: {0}", path);
        Finish(asset);
    }

    private static HostObject? LoadFromResourcesFolder(string path, string? objectType)
    {
        var resourcePath = Path.ChangeExtension(path, null);
        var asset = ResourcesFolder.Load(resourcePath, AssetKindNames.ForResourcesFolder(objectType));
        if (asset is null) Log.Error("Asset is NULL(from Resources Folder): {0}", resourcePath);
        return asset;
    }

    /// <summary>The bundle's main asset (named after the bundle file, lower case), pushed on the bundle loader, which then owns it.</summary>
    private IEnumerator LoadFromBundle(AssetBundleLoader bundleLoader, LoaderMode mode, string? objectType, Action<HostObject?> found)
    {
        var bundle = bundleLoader.Bundle!;
        if (bundle.IsSceneBundle)
        {
            found(new SceneBundleMarker(bundle));
            yield break;
        }
        var assetName = Path.GetFileNameWithoutExtension(Url).ToLowerInvariant();
        HostObject? asset;
        if (mode == LoaderMode.Sync)
        {
            asset = bundle.LoadAsset(assetName, AssetKindNames.ForSync(objectType));
        }
        else
        {
            var request = bundle.LoadAssetAsync(assetName, AssetKindNames.ForAsync(objectType));
            if (AssetKindNames.WaitsForAsyncRequest(objectType))
            {
                while (!request.IsDone) yield return null;
                asset = request.Asset;
            }
            else
            {
                asset = request.Asset;
                while (!request.IsDone) yield return null;
            }
        }
        if (asset is not null) bundleLoader.PushLoadedAsset(asset);
        found(asset);
    }

    private void Finish(HostObject? asset)
    {
        if (asset is not null) asset.Name = string.Format("{0}~{1}", asset, Url);
        OnFinish(asset);
    }

    private void ReleaseBundleLoader()
    {
        _bundleLoader?.Release();
        _bundleLoader = null;
    }

    protected override void DoDispose()
    {
        base.DoDispose();
        ReleaseBundleLoader();
        if (!AppConfig.IsLoadAssetBundle && ResultObject is HostObject asset) ResourcesFolder.UnloadAsset(asset);
    }
}

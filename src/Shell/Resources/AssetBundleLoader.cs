using System.Collections;
using Halyard.Host;
using Halyard.Host.Assets;
using Halyard.Host.Bundles;
using Vantor;
using static Vantor.ShellClock;

namespace Halyard;

public delegate void CAssetBundleLoaderDelegate(bool isOk, AssetBundle? bundle);

/// <summary>
/// Loads one bundle after every bundle it depends on (from the platform's manifest bundle), opening the file
/// at the data offset its name gives. Shared and reference-counted through the loader cache; the key is the
/// lower-case path with ".ab".
/// </summary>
public class AssetBundleLoader : AbstractResourceLoader
{
    private const int MinimumDataOffset = 23;

    public static Action<string>? NewAssetBundleLoaderEvent;
    private static bool _hasPreloadAssetBundleManifest;
    private static AssetBundle? _mainAssetBundle;
    private static BundleManifest? _assetBundleManifest;

    private List<HostObject>? _loadedAssets;
    private LoaderMode _loaderMode;
    private float beginTime;
    private AssetBundleLoader[]? _depLoaders;

    public string RelativeResourceUrl { get; private set; } = "";
    /// <summary>The first bundle that asked for this one as a dependency; "" when it was requested directly first.</summary>
    public string dependFrom = "";

    public AssetBundle? Bundle => ResultObject as AssetBundle;
    /// <summary>The bundles this one loaded first, as the manifest lists them; empty until the load starts.</summary>
    internal IReadOnlyList<AssetBundleLoader> Dependencies => _depLoaders ?? [];

    internal static BundleManifest? Manifest => _assetBundleManifest;

    public static AssetBundleLoader? Load(string url, CAssetBundleLoaderDelegate? callback = null, LoaderMode loaderMode = LoaderMode.Async)
    {
        if (!VResourceModule.IsEditorLoadAsset && !url.EndsWith(AppConfig.AssetBundleExt, StringComparison.Ordinal)) url += AppConfig.AssetBundleExt;
        url = url.ToLowerInvariant();
        LoaderDelgate? wrapped = callback is null ? null : (isOk, result) => callback(isOk, result as AssetBundle);
        return AutoNew<AssetBundleLoader>(url, wrapped, false, LoaderModeArgs.Of(loaderMode));
    }

    /// <summary>Reads the manifest bundle "Bundles/&lt;platform&gt;/&lt;platform&gt;" once, or again with <paramref name="isForce"/>.</summary>
    public static void PreLoadManifest(bool isForce)
    {
        if (_hasPreloadAssetBundleManifest && !isForce) return;
        _hasPreloadAssetBundleManifest = true;
        if (_mainAssetBundle is not null)
        {
            _mainAssetBundle.Unload(true);
            _mainAssetBundle = null;
            _assetBundleManifest = null;
        }
        var path = VResourceModule.BundlesPathRelative + VResourceModule.GetBuildPlatformName();
        var bytesLoader = VBytesLoader.Load(path, LoaderMode.Sync);
        Debuger.Assert(bytesLoader is not null, "load manifest byte error path:" + path);
        var bytes = bytesLoader!.Bytes;
        _mainAssetBundle = bytes is null ? null : AssetBundle.LoadFromMemory(bytes);
        bytesLoader.Release(true);
        if (_mainAssetBundle is null) Debuger.Assert(false, "load manifest ab error path:" + ManifestFile(path));
        _assetBundleManifest = _mainAssetBundle!.LoadAsset(BundleManifest.AssetName) as BundleManifest;
    }

    /// <summary>The copy of the manifest that was read, so that a damaged one can be found and replaced.</summary>
    private static string ManifestFile(string path) =>
        VResourceModule.GetResourceFullPath(path, false, out var full, raiseError: false) == VResourceModule.GetResourceFullPathType.Invalid
            ? path + " (in neither the data folder nor the package)"
            : full!;

    public override void Init(string url, params object?[] args)
    {
        PreLoadManifestForLoad();
        // A retry must not leave the earlier attempt's bundle open (it would block the new open) or its dependencies held twice.
        if (ResultObject is AssetBundle earlier) earlier.Unload(true);
        ReleaseDependencies();
        base.Init(url, args);
        _loaderMode = (LoaderMode)args[0]!;
        NewAssetBundleLoaderEvent?.Invoke(url);
        RelativeResourceUrl = url;
        if (AppConfig.IsLogAbLoadCost) Log.Info("[Start] Load AssetBundle, {0}", RelativeResourceUrl);
        VResourceModule.Instance.StartRoutine(LoadAssetBundle(url));
    }

    /// <summary>
    /// The cache already holds this loader when its load starts: a manifest assertion thrown out of here would
    /// leave it loading for good and its holders' callbacks unheard. The assertion has logged itself; without a
    /// manifest the load then finishes failed, as every later load does.
    /// </summary>
    private static void PreLoadManifestForLoad()
    {
        try { PreLoadManifest(false); }
        catch (AssertFailedException) { }
    }

    private IEnumerator LoadAssetBundle(string relativeUrl)
    {
        if (_assetBundleManifest is null)
        {
            OnFinish(null);
            yield break;
        }
        var dependencies = _assetBundleManifest.GetAllDependencies(relativeUrl.ToLowerInvariant());
        _depLoaders = new AssetBundleLoader[dependencies.Length];
        for (var i = 0; i < dependencies.Length; i++)
        {
            var dep = Load(dependencies[i], null, _loaderMode)!;
            _depLoaders[i] = dep;
            if (dep.dependFrom == "") dep.dependFrom = relativeUrl;
        }
        foreach (var dep in _depLoaders)
            while (!dep.IsCompleted) yield return null;

        if (AppConfig.IsLogAbLoadCost) beginTime = RealTime;
        var full = VResourceModule.GetAbFullPath(relativeUrl);
        if (string.IsNullOrEmpty(full))
        {
            OnFinish(null);
            yield break;
        }
        var offset = StringZipEncryption.GetABOffset(relativeUrl, MinimumDataOffset);
        AssetBundle? bundle;
        if (_loaderMode == LoaderMode.Sync)
        {
            bundle = AssetBundle.LoadFromFile(full, offset);
        }
        else
        {
            var request = AssetBundle.LoadFromFileAsync(full, offset);
            // A released load ends only once the worker has closed what it opened, so the name is free for the next load.
            yield return AwaitInner(() => request.IsDone, request.Abandon, () => request.IsDone, () => Progress = request.Progress);
            if (IsCompleted) yield break;
            bundle = request.AssetBundle;
        }
        if (bundle is null) Log.Error("assetBundle is NULL: {0}", RelativeResourceUrl);
        if (AppConfig.IsLogAbLoadCost) Log.Info("[Finish] Load AssetBundle {0}, CostTime {1}s {2}", relativeUrl, RealTime - beginTime, dependFrom);
        if (AppConfig.IsSaveCostToFile && !relativeUrl.StartsWith("ui/", StringComparison.Ordinal))
            LogFileRecorder.WriteLoadAbLog(relativeUrl, RealTime - beginTime);
        OnFinish(bundle);
    }

    /// <summary>The asset is destroyed when this loader is disposed.</summary>
    public void PushLoadedAsset(HostObject asset) => (_loadedAssets ??= new List<HostObject>()).Add(asset);

    public override void Release()
    {
        if (HostRuntime.Current.Platform.IsEditor && Url.Contains("Arial", StringComparison.Ordinal))
            Log.Error("要释放Arial字体！！错啦！！builtinextra:{0}", Url);
        base.Release();
    }

    protected override void DoDispose()
    {
        base.DoDispose();
        UnloadIfNobodyHolds(this);
        if (_depLoaders is not null)
            foreach (var dep in _depLoaders)
            {
                UnloadIfNobodyHolds(dep);
                dep.Release();
            }
        _depLoaders = null;
        if (_loadedAssets is null) return;
        foreach (var asset in _loadedAssets) AssetLifetime.DestroyImmediate(asset);
        _loadedAssets.Clear();
    }

    private void ReleaseDependencies()
    {
        if (_depLoaders is null) return;
        foreach (var dep in _depLoaders) dep.Release();
        _depLoaders = null;
    }

    private static void UnloadIfNobodyHolds(AssetBundleLoader loader)
    {
        if (loader.Bundle is null || loader.RefCount > 0) return;
        loader.Bundle.Unload(true);
        Log.Info("Unload:" + loader.RelativeResourceUrl);
    }

    static AssetBundleLoader() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        NewAssetBundleLoaderEvent = null;
        _hasPreloadAssetBundleManifest = false;
        _mainAssetBundle?.Unload(true);
        _mainAssetBundle = null;
        _assetBundleManifest = null;
    }
}

using System.Collections;
using System.IO.Compression;
using Halyard.Host;
using Halyard.Host.Assets;
using Halyard.Host.Bundles;
using Halyard.Host.Routines;
using Vantor;
using static Vantor.ShellClock;

namespace Halyard;

public delegate void RemoteLoaderDelegate(bool isOk, Sprite? sprite, string url);

/// <summary>
/// Shows the sprite of a small bundle the client already has and fetches a version-specific copy from the
/// content server in the background; when it arrives, the newest holder's callback hears the fetched sprite.
/// Fetched copies live in the hot-update bundle folder under their remote name (bundle path + "-remote-" +
/// hash + ".ab"), so the bundle lookup finds them on the next start and they are read instead of the
/// ordinary copy. Every bundle file, fetched or not, carries the leading bytes its own file name gives.
/// </summary>
public class VRemoteSpriteBundleLoader : AbstractResourceLoader
{
    private const int MinimumDataOffset = 23;
    private const float RetryDelay = 0.5f;

    private static bool _hasPreloadAssetBundleManifest;
    private static BundleManifest? _assetBundleManifest;

    private LoaderMode _loaderMode;
    private string _oriUrl = "";
    private LoaderDelgate? _callBack;
    private bool _downloadFinished = true;
    private bool _disposed;
    private float _beginTime;
    private AssetBundle? _bundle;

    public string RelativeResourceUrl { get; private set; } = "";
    public string dependFrom = "";

    public static VRemoteSpriteBundleLoader? Load(string url, RemoteLoaderDelegate? callback = null, LoaderMode loaderMode = LoaderMode.Async)
    {
        LoaderDelgate? wrapped = callback is null ? null : (isOk, result) => callback(isOk, result as Sprite, url);
        return AutoNew<VRemoteSpriteBundleLoader>(url, wrapped, false, loaderMode);
    }

    /// <summary>
    /// This loader's own copy of the manifest. The bundle loader already holds the manifest bundle open and the
    /// host opens one bundle per name, so the manifest is read from the bundle's bytes instead of a second open.
    /// </summary>
    public static void PreLoadManifest(bool isForce)
    {
        if (_hasPreloadAssetBundleManifest && !isForce) return;
        _hasPreloadAssetBundleManifest = true;
        var path = VResourceModule.BundlesPathRelative + VResourceModule.GetBuildPlatformName();
        var bytesLoader = VBytesLoader.Load(path, LoaderMode.Sync);
        Debuger.Assert(bytesLoader is not null, "load manifest byte error path:" + path);
        _assetBundleManifest = ReadManifest(bytesLoader!.Bytes);
        Debuger.Assert(_assetBundleManifest is not null, "load manifest ab error");
    }

    private static BundleManifest? ReadManifest(byte[]? bytes)
    {
        if (bytes is null) return null;
        try
        {
            using var archive = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            var entry = archive.GetEntry(BundleManifest.EntryName) ?? throw new InvalidDataException($"it has no {BundleManifest.EntryName}");
            return BundleManifest.Read(ZipEntryReader.Read(entry, bytes.Length));
        }
        // Whatever damaged bytes make the readers throw, the manifest is unreadable and every load fails for want of it.
        catch (Exception e)
        {
            Log.Error("[VRemoteSpriteBundleLoader]manifest unreadable: {0}", e is InvalidDataException ? e.Message : $"{e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The cache already holds this loader when its load starts: a manifest assertion thrown out of the load
    /// would leave it loading for good and its holders' callbacks unheard. The assertion has logged itself.
    /// </summary>
    private static bool PreLoadManifestForLoad()
    {
        try { PreLoadManifest(false); }
        catch (AssertFailedException) { }
        return _assetBundleManifest is not null;
    }

    /// <summary>The remote name of a lower-case bundle path ending in ".ab": path + "-remote-" + the manifest hash of path + ".ab".</summary>
    public static string RemoteNameOf(string bundlePath) =>
        bundlePath + "-remote-" + (_assetBundleManifest?.GetAssetBundleHash(bundlePath + AppConfig.AssetBundleExt) ?? new string('0', 32)) + AppConfig.AssetBundleExt;

    public override void Init(string url, params object?[] args)
    {
        base.Init(url, args);
        _loaderMode = (LoaderMode)args[0]!;
        VResourceModule.Instance.StartRoutine(LoadLocal(url));
    }

    protected override void OnFinish(object? resultObj) => base.OnFinish(resultObj);

    public override void AddCallback(LoaderDelgate? callback)
    {
        base.AddCallback(callback);
        if (callback is not null) _callBack = callback;
    }

    public override void Release() => base.Release();

    protected override void OnReadyDisposed() => base.OnReadyDisposed();

    protected override void DoDispose()
    {
        base.DoDispose();
        _disposed = true;
        if (_bundle is not null && RefCount <= 0 && _downloadFinished)
        {
            _bundle.Unload(true);
            _bundle = null;
        }
    }

    private IEnumerator LoadLocal(string url)
    {
        _oriUrl = url;
        if (!VResourceModule.IsEditorLoadAsset && !url.EndsWith(AppConfig.AssetBundleExt, StringComparison.Ordinal)) url += AppConfig.AssetBundleExt;
        RelativeResourceUrl = url.ToLowerInvariant();
        if (AppConfig.IsLogAbLoadCost) Log.Info("[Start] Load AssetBundle, {0}", RelativeResourceUrl);
        _beginTime = RealTime;

        if (!PreLoadManifestForLoad())
        {
            OnFinish(null);
            yield break;
        }
        var remoteName = RemoteNameOf(RelativeResourceUrl);
        var relative = VResourceModule.BundlesPathRelative + remoteName;
        var fileName = remoteName;
        if (VResourceModule.GetResourceFullPath(relative, false, out _, false) == VResourceModule.GetResourceFullPathType.Invalid)
        {
            fileName = RelativeResourceUrl;
            relative = VResourceModule.GetAbFullPath(RelativeResourceUrl) is null ? "" : VResourceModule.BundlesPathRelative + RelativeResourceUrl;
            HalyardGame.Instance!.StartRoutine(DownloadRoutine(remoteName));
        }
        if (relative.Length == 0)
        {
            OnFinish(null);
            yield break;
        }

        var bytesLoader = VBytesLoader.Load(relative, _loaderMode)!;
        yield return AwaitInner(bytesLoader, bytesLoader.Release);
        if (IsCompleted) yield break;
        var bundle = OpenBundle(bytesLoader.Bytes, fileName);
        bytesLoader.Release();
        if (bundle is null && fileName == remoteName)
        {
            // A kept copy that no longer opens is dropped and fetched again; the ordinary copy shows meanwhile.
            Log.Error("assetBundle is NULL: {0}", remoteName);
            var kept = VResourceModule.AppDataPath + relative;
            if (File.Exists(kept)) File.Delete(kept);
            HalyardGame.Instance!.StartRoutine(DownloadRoutine(remoteName));
            fileName = RelativeResourceUrl;
            bundle = VResourceModule.GetAbFullPath(RelativeResourceUrl) is null ? null : ReadBundle(VResourceModule.BundlesPathRelative + RelativeResourceUrl, fileName);
        }
        if (bundle is null) Log.Error("assetBundle is NULL: {0}", RelativeResourceUrl);
        if (AppConfig.IsLogAbLoadCost) Log.Info("[Finish] Load AssetBundle {0}, CostTime {1}s {2}", RelativeResourceUrl, RealTime - _beginTime, dependFrom);
        if (AppConfig.IsSaveCostToFile && !RelativeResourceUrl.StartsWith("ui/", StringComparison.Ordinal))
            LogFileRecorder.WriteLoadAbLog(RelativeResourceUrl, RealTime - _beginTime);
        _bundle = bundle;
        OnFinish(FirstSprite(bundle));
    }

    private static AssetBundle? ReadBundle(string relative, string fileName)
    {
        var bytesLoader = VBytesLoader.Load(relative, LoaderMode.Sync)!;
        var bundle = OpenBundle(bytesLoader.Bytes, fileName);
        bytesLoader.Release();
        return bundle;
    }

    /// <summary>
    /// Fetches the remote copy beside its final name; it is kept only once its length matched the announced one
    /// (and its digest the server's Content-MD5, when sent) and it opened as a bundle. Anything else is
    /// deleted and fetched again after the retry delay.
    /// </summary>
    private IEnumerator DownloadRoutine(string remoteName)
    {
        _downloadFinished = false;
        var save = VResourceModule.AppDataPath + VResourceModule.BundlesPathRelative + remoteName;
        var fetched = save + ".fetched";
        var downloader = VHttpDownloader.Load(DownloadManager.ServerUrl(remoteName), fetched, false, false, 1, 5, false);
        while (!downloader.IsFinished) yield return null;
        var failed = downloader.IsError;
        downloader.Dispose();
        if (failed)
        {
            yield return RetryDownload(remoteName);
            yield break;
        }

        // A fast download must not swap bundles under a local read that is still going: it would overwrite them.
        while (!IsCompleted && !_disposed) yield return null;
        if (RefCount <= 0)
        {
            File.Delete(fetched);
            _downloadFinished = true;
            UnloadAfterDispose();
            yield break;
        }
        // The fetched copy holds the bundle of the same name: the ordinary one closes first, its sprite stays shown.
        _bundle?.Unload(false);
        _bundle = null;
        var bytes = File.ReadAllBytes(fetched);
        var offset = StringZipEncryption.GetABOffset(remoteName, MinimumDataOffset);
        var request = AssetBundle.LoadFromMemoryAsync(bytes.Length > offset ? bytes[offset..] : []);
        while (!request.IsDone) yield return null;
        _bundle = request.AssetBundle;
        if (_bundle is null)
        {
            Log.Error("assetBundle is NULL: {0}", remoteName);
            File.Delete(fetched);
            yield return RetryDownload(remoteName);
            yield break;
        }
        File.Move(fetched, save, overwrite: true);
        _downloadFinished = true;
        if (_disposed)
        {
            UnloadAfterDispose();
            yield break;
        }
        var sprite = FirstSprite(_bundle);
        OnFinish(sprite);
        _callBack?.Invoke(true, sprite);
    }

    private IEnumerator RetryDownload(string remoteName)
    {
        yield return Wait.Seconds(RetryDelay);
        // A disposed loader has nobody left to show the copy to.
        if (!_disposed) HalyardGame.Instance!.StartRoutine(DownloadRoutine(remoteName));
        else
        {
            _downloadFinished = true;
            UnloadAfterDispose();
        }
    }

    /// <summary>
    /// A disposal during the download leaves the bundle open for the download to hand over; once it ends
    /// without a holder, the bundle closes here, or its name would stay taken for every later load.
    /// </summary>
    private void UnloadAfterDispose()
    {
        if (!_disposed || _bundle is null) return;
        _bundle.Unload(true);
        _bundle = null;
    }

    private static AssetBundle? OpenBundle(byte[]? bytes, string fileName)
    {
        if (bytes is null) return null;
        var offset = StringZipEncryption.GetABOffset(fileName, MinimumDataOffset);
        return bytes.Length <= offset ? null : AssetBundle.LoadFromMemory(bytes[offset..]);
    }

    private static Sprite? FirstSprite(AssetBundle? bundle) => bundle?.LoadAllAssets<Sprite>().FirstOrDefault();

    static VRemoteSpriteBundleLoader() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        _hasPreloadAssetBundleManifest = false;
        _assetBundleManifest = null;
    }
}

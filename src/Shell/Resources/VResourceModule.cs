using Halyard;
using Halyard.Host;
using Halyard.Host.Assets;

namespace Vantor;

/// <summary>
/// The resource module the scripts know: its static members offer the path rules of <see cref="ResourcePaths"/>
/// (hot-update copy first, packaged copy second) under their script names. As a component it hosts the step
/// routines of every loader, runs the timed loader collection and answers the host's late sprite-atlas requests.
/// </summary>
public class VResourceModule : VBehaviour
{
    public enum GetResourceFullPathType
    {
        Invalid = 0,
        InApp = 1,
        InDocument = 2,
    }

    private const string ObjectName = "_ResourceModule_";

    private static VResourceModule? _Instance;
    public static bool LoadByQueue;

    public static VResourceQuality Quality
    {
        get => ResourcePaths.Quality;
        set => ResourcePaths.Quality = value;
    }

    /// <summary>Reads packaged files on Android; none on desktops.</summary>
    public static IAndroidPackageReader? AndroidPackageReader
    {
        get => ResourcePaths.AndroidPackageReader;
        set => ResourcePaths.AndroidPackageReader = value;
    }

    public static string AppBasePathWithProtocol
    {
        get => ResourcePaths.AppBasePathWithProtocol;
        set => ResourcePaths.AppBasePathWithProtocol = value;
    }

    public static string AppDataPathWithProtocol
    {
        get => ResourcePaths.AppDataPathWithProtocol;
        set => ResourcePaths.AppDataPathWithProtocol = value;
    }

    /// <summary>"Bundles/" + platform name + "/".</summary>
    public static string BundlesPathRelative
    {
        get => ResourcePaths.BundlesPathRelative;
        set => ResourcePaths.BundlesPathRelative = value;
    }

    public static VResourceModule Instance
    {
        get
        {
            if (HostObject.IsAlive(_Instance)) return _Instance!;
            var holder = SceneObject.Find(ObjectName);
            if (holder is null)
            {
                holder = new SceneObject(ObjectName);
                holder.MarkKeepAcrossSceneChanges();
            }
            _Instance = holder.AddComponent<VResourceModule>();
            return _Instance;
        }
    }

    /// <summary>The packaged-content folder, with a trailing "/". Read on every use.</summary>
    public static string AppBasePath => ResourcePaths.AppBasePath;

    /// <summary>The hot-update folder: the per-user data folder + "/ResData/".</summary>
    public static string AppDataPath => ResourcePaths.AppDataPath;

    /// <summary>"file:///" on Windows, "file://" elsewhere (absolute paths there start with "/").</summary>
    public static string GetFileProtocol => ResourcePaths.GetFileProtocol;

    public static float TextureScale => 1f / (int)Quality;

    public static bool IsEditorLoadAsset => ResourcePaths.IsEditorLoadAsset;

    public static void InitResourcePath() => ResourcePaths.InitResourcePath();

    /// <summary>"Linux", "Windows" or "MacOS" by the running system, with the quality's name for any quality but Sd.</summary>
    public static string GetBuildPlatformName() => ResourcePaths.GetBuildPlatformName();

    public static GetResourceFullPathType GetResourceFullPath(string? url, bool withFileProtocol, out string? fullPath, bool raiseError = true) =>
        ResourcePaths.GetResourceFullPath(url, withFileProtocol, out fullPath, raiseError);

    public static string? GetResourceFullPath(string? url, out GetResourceFullPathType type, bool withFileProtocol = false, bool raiseError = true)
    {
        type = GetResourceFullPath(url, withFileProtocol, out var fullPath, raiseError);
        return type == GetResourceFullPathType.Invalid ? null : fullPath;
    }

    public static bool TryGetAppDataUrl(string url, bool withFileProtocol, out string candidate) =>
        ResourcePaths.TryGetAppDataUrl(url, withFileProtocol, out candidate);

    public static bool TryGetInAppStreamingUrl(string url, bool withFileProtocol, out string candidate) =>
        ResourcePaths.TryGetInAppStreamingUrl(url, withFileProtocol, out candidate);

    public static bool IsResourceExist(string url, bool raiseError = true) =>
        GetResourceFullPath(url, false, out _, raiseError) != GetResourceFullPathType.Invalid;

    /// <summary>The full path of a bundle file (".ab" appended when missing), or none when it is in neither location.</summary>
    public static string? GetAbFullPath(string path) => ResourcePaths.GetAbFullPath(path);

    public static byte[]? LoadAssetsSync(string path) => ResourcePaths.LoadAssetsSync(path);

    /// <summary>Reads a whole file, shared for reading; files of 2 GiB or more raise an I/O error.</summary>
    public static byte[] ReadAllBytes(string fullPath) => ResourcePaths.ReadAllBytes(fullPath);

    /// <summary>Disposes every unused loader, lets the host free unreferenced assets and runs a full collection.</summary>
    public static void Collect()
    {
        // A pass that disposes nothing (loaders inside their dispose delay) ends the drain.
        while (ABManager.UnUsesLoaders.Count > 0)
        {
            var before = ABManager.UnUsesLoaders.Keys.ToList();
            ABManager.DoGarbageCollect();
            if (before.All(ABManager.UnUsesLoaders.ContainsKey)) break;
        }
        LoadedAssets.UnloadUnused();
    }

    protected override void Awake()
    {
        Debuger.Assert(!HostObject.IsAlive(_Instance) || _Instance == this, "a second VResourceModule was created");
        _Instance = this;
        SpriteAtlasBinding.AtlasRequested += ABManager.RequestAtlas;
        if (AppConfig.IsLogDeviceInfo)
            Log.Info("ResourceManager AppBasePath:{0} ,AppBasePathWithProtocol:{1}", AppBasePath, AppBasePathWithProtocol);
    }

    protected override void Update() => ABManager.CheckGcCollect();

    protected override void OnDestroy()
    {
        SpriteAtlasBinding.AtlasRequested -= ABManager.RequestAtlas;
        if (_Instance == this) _Instance = null;
        base.OnDestroy();
    }

    protected override void OnApplicationQuit()
    {
        foreach (var loader in ABManager.AllLoaders) loader.OnApplicationQuit();
        base.OnApplicationQuit();
    }

    /// <summary>Back to a fresh process's paths and settings, for the running host.</summary>
    static VResourceModule() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        ResourcePaths.Reset();
        LoadByQueue = false;
        _Instance = null;
    }
}

using Halyard;
using Halyard.Host;
using Halyard.Host.Assets;
using Halyard.Host.Platform;

namespace Vantor;

/// <summary>
/// Resolves relative resource paths: the hot-update copy (per-user data folder + "/ResData/") first, the
/// packaged copy ("Package/" beside the executable) second. As a component it hosts the step routines of
/// every loader, runs the timed loader collection and answers the host's late sprite-atlas requests.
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

    public static VResourceQuality Quality = VResourceQuality.Sd;
    public static bool LoadByQueue;
    /// <summary>Reads packaged files on Android; none on desktops.</summary>
    public static IAndroidPackageReader? AndroidPackageReader;
    private static string _appBasePathWithProtocol = "";
    private static string _appDataPathWithProtocol = "";
    private static string _bundlesPathRelative = "";
    private static VResourceModule? _Instance;
    private static string? appDataPath;
    /// <summary>The platform the paths were set up for; a process normally has one, tests start several hosts.</summary>
    private static HostPlatform? _pathsPlatform;

    public static string AppBasePathWithProtocol
    {
        get => Paths(ref _appBasePathWithProtocol);
        set => _appBasePathWithProtocol = value;
    }

    public static string AppDataPathWithProtocol
    {
        get => Paths(ref _appDataPathWithProtocol);
        set => _appDataPathWithProtocol = value;
    }

    /// <summary>"Bundles/" + platform name + "/".</summary>
    public static string BundlesPathRelative
    {
        get => Paths(ref _bundlesPathRelative);
        set => _bundlesPathRelative = value;
    }

    private static string Paths(ref string field)
    {
        if (_pathsPlatform != Platform) InitResourcePath();
        return field;
    }

    private static HostPlatform Platform => ShellPlatform.Current;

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
    public static string AppBasePath => Slashes(Platform.StreamingAssetsPath).TrimEnd('/') + "/";

    /// <summary>The hot-update folder: the per-user data folder + "/ResData/".</summary>
    public static string AppDataPath
    {
        get
        {
            if (_pathsPlatform != Platform) InitResourcePath();
            return appDataPath ??= Slashes(Platform.PersistentDataPath).TrimEnd('/') + "/ResData/";
        }
    }

    /// <summary>"file:///" on Windows, "file://" elsewhere (absolute paths there start with "/").</summary>
    public static string GetFileProtocol => Platform.OperatingSystem == OperatingSystemKind.Windows ? "file:///" : "file://";

    public static float TextureScale => 1f / (int)Quality;

    public static bool IsEditorLoadAsset => Platform.IsEditor && AppConfig.IsEditorLoadAsset;

    public static void InitResourcePath()
    {
        if (_pathsPlatform != Platform) appDataPath = null;
        _pathsPlatform = Platform;
        BundlesPathRelative = string.Format("{0}/{1}/", AppConfig.StreamingBundlesFolderName, GetBuildPlatformName());
        AppDataPathWithProtocol = GetFileProtocol + AppDataPath;
        AppBasePathWithProtocol = GetFileProtocol + AppBasePath;
    }

    /// <summary>"Linux", "Windows" or "MacOS" by the running system, with the quality's name for any quality but Sd.</summary>
    public static string GetBuildPlatformName()
    {
        var name = Platform.OperatingSystem switch
        {
            OperatingSystemKind.Windows => "Windows",
            OperatingSystemKind.MacOS => "MacOS",
            _ => "Linux",
        };
        return Quality == VResourceQuality.Sd ? name : name + Quality.ToString().ToUpperInvariant();
    }

    public static GetResourceFullPathType GetResourceFullPath(string? url, bool withFileProtocol, out string? fullPath, bool raiseError = true)
    {
        fullPath = null;
        if (string.IsNullOrEmpty(url))
        {
            Log.Error("尝试获取一个空的资源路径！");
            return GetResourceFullPathType.Invalid;
        }
        if (TryGetAppDataUrl(url, withFileProtocol, out var candidate))
        {
            fullPath = candidate;
            return GetResourceFullPathType.InDocument;
        }
        if (TryGetInAppStreamingUrl(url, withFileProtocol, out candidate))
        {
            fullPath = candidate;
            return GetResourceFullPathType.InApp;
        }
        if (raiseError) Log.Error("[Not Found] StreamingAssetsPath Url Resource: " + url + " ,fullPath:" + candidate);
        return GetResourceFullPathType.Invalid;
    }

    public static string? GetResourceFullPath(string? url, out GetResourceFullPathType type, bool withFileProtocol = false, bool raiseError = true)
    {
        type = GetResourceFullPath(url, withFileProtocol, out var fullPath, raiseError);
        return type == GetResourceFullPathType.Invalid ? null : fullPath;
    }

    public static bool TryGetAppDataUrl(string url, bool withFileProtocol, out string candidate)
    {
        var path = Normalised(AppDataPath + url);
        candidate = withFileProtocol ? GetFileProtocol + path : path;
        return File.Exists(path);
    }

    public static bool TryGetInAppStreamingUrl(string url, bool withFileProtocol, out string candidate)
    {
        candidate = (withFileProtocol ? AppBasePathWithProtocol : AppBasePath) + url;
        if (AndroidPackageReader is { } reader) return reader.IsAssetExists(url);
        var path = url.StartsWith(AppBasePath, StringComparison.Ordinal) ? url : Normalised(AppBasePath + url);
        if (!File.Exists(path)) return false;
        if (Platform.IsEditor && !SameCaseOnDisk(path))
            Log.Error("[大小写敏感]发现一个资源 {0}，大小写出现问题，在Windows可以读取，手机不行，请改表修改！", url);
        return true;
    }

    public static bool IsResourceExist(string url, bool raiseError = true) =>
        GetResourceFullPath(url, false, out _, raiseError) != GetResourceFullPathType.Invalid;

    /// <summary>The full path of a bundle file (".ab" appended when missing), or none when it is in neither location.</summary>
    public static string? GetAbFullPath(string path)
    {
        if (!path.EndsWith(AppConfig.AssetBundleExt, StringComparison.Ordinal)) path += AppConfig.AssetBundleExt;
        return GetResourceFullPath(BundlesPathRelative + path, out _, false, true);
    }

    public static byte[]? LoadAssetsSync(string path)
    {
        var full = GetResourceFullPath(path, out var type, false, true);
        if (string.IsNullOrEmpty(full)) return null;
        if (AndroidPackageReader is { } reader && type != GetResourceFullPathType.InDocument) return reader.GetAssetBytes(path);
        return ReadAllBytes(full);
    }

    /// <summary>Reads a whole file, shared for reading; files of 2 GiB or more raise an I/O error.</summary>
    public static byte[] ReadAllBytes(string fullPath)
    {
        using var file = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (file.Length >= int.MaxValue) throw new IOException($"{fullPath} is 2 GiB or larger");
        var bytes = new byte[file.Length];
        file.ReadExactly(bytes);
        return bytes;
    }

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

    private static string Slashes(string path) => path.Replace('\\', '/');

    private static string Normalised(string path) => Slashes(Path.GetFullPath(path));

    private static bool SameCaseOnDisk(string path)
    {
        var folder = Path.GetDirectoryName(path);
        var name = Path.GetFileName(path);
        return folder is null || Directory.EnumerateFiles(folder).Any(f => Path.GetFileName(f) == name);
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
        Quality = VResourceQuality.Sd;
        LoadByQueue = false;
        AndroidPackageReader = null;
        appDataPath = null;
        _pathsPlatform = null;
        _Instance = null;
    }
}

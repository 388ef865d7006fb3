/*
 * Turns a relative resource path into a full path or its bytes, testing the two roots in order and
 * reporting which one matched. The three settable prefixes and the cached data root are static
 * state tied to one platform: reading any of them while the current platform differs runs
 * InitResourcePath first. GetResourceFullPath is the central lookup; GetAbFullPath gives it a path
 * completed with bundle folder and extension, and LoadAssetsSync reads what it finds. With an
 * Android reader set, packaged files are tested and read through that reader instead of the file
 * system.
 */
using Halyard;
using Halyard.Host.Platform;

namespace Vantor;

/// <summary>
/// The resource path rules: a relative path resolves to the hot-update copy (per-user data folder +
/// "/ResData/") first and to the packaged copy ("Package/" beside the executable) second. Pure lookups over
/// the running platform and the file system; <see cref="VResourceModule"/> offers them under their script names.
/// </summary>
internal static class ResourcePaths
{
    /// <summary>
    /// Used when the bundle prefix is built, so a later change reaches BundlesPathRelative only
    /// once InitResourcePath runs again.
    /// </summary>
    public static VResourceQuality Quality = VResourceQuality.Sd;
    /// <summary>Reads packaged files on Android; none on desktops.</summary>
    public static IAndroidPackageReader? AndroidPackageReader;
    private static string _appBasePathWithProtocol = "";
    private static string _appDataPathWithProtocol = "";
    private static string _bundlesPathRelative = "";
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

    public static string BundlesPathRelative
    {
        get => Paths(ref _bundlesPathRelative);
        set => _bundlesPathRelative = value;
    }

    /// <summary>
    /// The ref makes the return read the field after InitResourcePath has rewritten it; passed by
    /// value, the first read would give the old text.
    /// </summary>
    private static string Paths(ref string field)
    {
        if (_pathsPlatform != Platform) InitResourcePath();
        return field;
    }

    private static HostPlatform Platform => ShellPlatform.Current;

    public static string AppBasePath => Slashes(Platform.StreamingAssetsPath).TrimEnd('/') + "/";

    public static string AppDataPath
    {
        get
        {
            if (_pathsPlatform != Platform) InitResourcePath();
            return appDataPath ??= Slashes(Platform.PersistentDataPath).TrimEnd('/') + "/ResData/";
        }
    }

    public static string GetFileProtocol => Platform.OperatingSystem == OperatingSystemKind.Windows ? "file:///" : "file://";

    public static bool IsEditorLoadAsset => Platform.IsEditor && AppConfig.IsEditorLoadAsset;

    public static void InitResourcePath()
    {
        if (_pathsPlatform != Platform) appDataPath = null;
        // Must come before the assignments below: the AppDataPath getter compares this field and
        // would otherwise call back into this method without end.
        _pathsPlatform = Platform;
        BundlesPathRelative = string.Format("{0}/{1}/", AppConfig.StreamingBundlesFolderName, GetBuildPlatformName());
        AppDataPathWithProtocol = GetFileProtocol + AppDataPath;
        AppBasePathWithProtocol = GetFileProtocol + AppBasePath;
    }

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

    /// <summary>
    /// An empty url is logged even when raiseError is false; that flag only governs the not-found
    /// message.
    /// </summary>
    public static VResourceModule.GetResourceFullPathType GetResourceFullPath(string? url, bool withFileProtocol, out string? fullPath, bool raiseError)
    {
        fullPath = null;
        if (string.IsNullOrEmpty(url))
        {
            Log.Error("尝试获取一个空的资源路径！");
            return VResourceModule.GetResourceFullPathType.Invalid;
        }
        if (TryGetAppDataUrl(url, withFileProtocol, out var candidate))
        {
            fullPath = candidate;
            return VResourceModule.GetResourceFullPathType.InDocument;
        }
        if (TryGetInAppStreamingUrl(url, withFileProtocol, out candidate))
        {
            fullPath = candidate;
            return VResourceModule.GetResourceFullPathType.InApp;
        }
        // The second lookup has overwritten candidate, so the message shows the packaged path, not
        // the one in the data folder.
        if (raiseError) Log.Error("[Not Found] StreamingAssetsPath Url Resource: " + url + " ,fullPath:" + candidate);
        return VResourceModule.GetResourceFullPathType.Invalid;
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
        // On a file system that ignores case, File.Exists accepts a wrongly cased name. The
        // mismatch is only logged, and the lookup still succeeds.
        if (Platform.IsEditor && !SameCaseOnDisk(path))
            Log.Error("[大小写敏感]发现一个资源 {0}，大小写出现问题，在Windows可以读取，手机不行，请改表修改！", url);
        return true;
    }

    public static string? GetAbFullPath(string path)
    {
        // Both "ui/main" and "ui/main.ab" end up as "ui/main.ab" below the bundle prefix.
        if (!path.EndsWith(AppConfig.AssetBundleExt, StringComparison.Ordinal)) path += AppConfig.AssetBundleExt;
        var type = GetResourceFullPath(BundlesPathRelative + path, false, out var full, true);
        return type == VResourceModule.GetResourceFullPathType.Invalid ? null : full;
    }

    public static byte[]? LoadAssetsSync(string path)
    {
        var type = GetResourceFullPath(path, false, out var full, true);
        if (string.IsNullOrEmpty(full)) return null;
        // A hot-update copy is a plain file even when a reader is set, so only packaged content
        // goes through the reader, which takes the relative path.
        if (AndroidPackageReader is { } reader && type != VResourceModule.GetResourceFullPathType.InDocument) return reader.GetAssetBytes(path);
        return ReadAllBytes(full);
    }

    public static byte[] ReadAllBytes(string fullPath)
    {
        using var file = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (file.Length >= int.MaxValue) throw new IOException($"{fullPath} is 2 GiB or larger");
        var bytes = new byte[file.Length];
        // Throws if the file ends early, so a partly filled array is never returned.
        file.ReadExactly(bytes);
        return bytes;
    }

    private static string Slashes(string path) => path.Replace('\\', '/');

    private static string Normalised(string path) => Slashes(Path.GetFullPath(path));

    private static bool SameCaseOnDisk(string path)
    {
        var folder = Path.GetDirectoryName(path);
        var name = Path.GetFileName(path);
        // Compares the file name alone, by exact case; the case of the folders above it goes
        // unchecked.
        return folder is null || Directory.EnumerateFiles(folder).Any(f => Path.GetFileName(f) == name);
    }

    /// <summary>Back to a fresh process's quality and paths.</summary>
    internal static void Reset()
    {
        Quality = VResourceQuality.Sd;
        AndroidPackageReader = null;
        appDataPath = null;
        // With no platform recorded, the next read rebuilds the three prefixes, so they need no
        // clearing here.
        _pathsPlatform = null;
    }
}

using Halyard.Host.Logging;
using Halyard.Host.Templates;

namespace Halyard.Host.Assets;

/// <summary>
/// The built-in resources folder: "Resources/" beside the package folder, read when the application loads
/// assets without bundles. A path names a file without its extension ("ui/main" finds "ui/main.prefab");
/// the extension says the kind. Loaded assets are cached weakly, so what nobody holds is freed by a collection.
/// </summary>
public static class ResourcesFolder
{
    public const string FolderName = "Resources";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, WeakReference<HostObject>> Cache = new(StringComparer.Ordinal);

    /// <summary>The folder beside the running host's package folder.</summary>
    public static string Root
    {
        get
        {
            var package = Path.TrimEndingDirectorySeparator(Path.GetFullPath(HostRuntime.Current.Platform.StreamingAssetsPath));
            return Path.Combine(Path.GetDirectoryName(package) ?? package, FolderName);
        }
    }

    public static T? Load<T>(string path) where T : HostObject =>
        Load(path, AssetKinds.Of(typeof(T)) ?? throw new ArgumentException($"{typeof(T).Name} is not an asset type")) as T;

    /// <summary>The asset at <paramref name="path"/> that answers <paramref name="kind"/>, or none.</summary>
    public static HostObject? Load(string path, AssetKind kind = AssetKind.Any)
    {
        var file = FindFile(path, kind);
        if (file is null) return null;
        var stored = AssetFileTypes.KindOf(file)!.Value;
        HostObject? asset;
        lock (Gate)
        {
            if (!Cache.TryGetValue(file, out var cached) || !cached.TryGetTarget(out asset) || asset.IsDestroyed)
            {
                asset = Decode(path, file, stored);
                if (asset is null) return null;
                Cache[file] = new WeakReference<HostObject>(asset);
            }
        }
        return kind == AssetKind.Texture && asset is Sprite sprite ? sprite.Texture : asset;
    }

    /// <summary>Forgets and destroys one loaded asset; the next load reads it from the file again.</summary>
    public static void UnloadAsset(HostObject asset)
    {
        lock (Gate)
            foreach (var (file, weak) in Cache.ToArray())
                if (weak.TryGetTarget(out var a) && (a == asset || (a is Sprite s && s.Texture == asset))) Cache.Remove(file);
        AssetLifetime.DestroyImmediate(asset);
    }

    internal static void Prune()
    {
        lock (Gate)
            foreach (var (file, weak) in Cache.ToArray())
                if (!weak.TryGetTarget(out var a) || a.IsDestroyed) Cache.Remove(file);
    }

    private static string? FindFile(string path, AssetKind kind)
    {
        var full = Path.Combine(Root, path.TrimStart('/'));
        var folder = Path.GetDirectoryName(full);
        var name = Path.GetFileName(full);
        if (folder is null || name.Length == 0 || !Directory.Exists(folder)) return null;
        return Directory.EnumerateFiles(folder, name + ".*")
            .Where(f => Path.GetFileNameWithoutExtension(f) == name && AssetFileTypes.KindOf(f) is { } k && AssetFileTypes.Answers(k, kind))
            .Order(StringComparer.Ordinal)
            .FirstOrDefault();
    }

    private static HostObject? Decode(string path, string file, AssetKind kind)
    {
        var folder = Path.GetDirectoryName(file)!;
        return DamagedInput.Guard(
            () => AssetDecoder.Decode(Path.GetFileName(path), kind, File.ReadAllBytes(file),
                sibling => File.Exists(Path.Combine(folder, sibling)) ? File.ReadAllBytes(Path.Combine(folder, sibling)) : null, Lookup.Instance),
            e => $"resources asset '{path}' does not load: {DamagedInput.Describe(e)}");
    }

    /// <summary>Assets in the resources folder name other resources paths.</summary>
    private sealed class Lookup : IAssetLookup
    {
        public static readonly Lookup Instance = new();

        public HostObject? FindAsset(AssetReference reference)
        {
            if (reference.BuiltIn) return BuiltInAssets.Find(reference);
            var asset = Load(reference.Path, reference.Kind);
            if (asset is null) HostLog.Warning($"{reference.Where}: resources asset '{reference.Path}' is missing; the reference stays empty");
            return asset;
        }

        public Sprite FindSprite(string atlasTag, string spriteName, string where) => Sprite.LateBound(atlasTag, spriteName);
    }
}

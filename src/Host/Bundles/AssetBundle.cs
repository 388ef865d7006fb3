using System.IO.Compression;
using Halyard.Host.Assets;
using Halyard.Host.Logging;
using Halyard.Host.Templates;

namespace Halyard.Host.Bundles;

/// <summary>
/// An open bundle file: leading bytes, then a ZIP archive with the index "bundle.json" and the asset files.
/// The archive is read entry by entry from the file, never whole. Assets are decoded once, on first load,
/// and belong to the bundle until it is unloaded. Whatever is wrong with the file, a bundle that fails to open
/// and an asset or scene that fails to load are logged and give none; sizes the archive declares are checked
/// before anything is allocated.
/// </summary>
public sealed class AssetBundle : HostObject
{
    public const string Extension = ".ab";

    private static readonly object RegistryGate = new();
    private static readonly Dictionary<string, AssetBundle> Loaded = new(StringComparer.OrdinalIgnoreCase);

    static AssetBundle() => ProcessState.Register(() => UnloadAll(unloadAllLoadedObjects: true));

    private readonly object _archiveGate = new();
    private readonly ZipArchive _archive;
    private readonly long _archiveLength;
    private readonly BundleIndex _index;
    private readonly Lazy<HostObject?>[] _assets;
    private volatile bool _unloaded;

    private AssetBundle(BundleIndex index, ZipArchive archive, long archiveLength)
    {
        _index = index;
        _archive = archive;
        _archiveLength = archiveLength;
        Name = index.Name;
        _assets = index.Assets.Select(a => new Lazy<HostObject?>(() => Decode(a), LazyThreadSafetyMode.ExecutionAndPublication)).ToArray();
    }

    public bool IsUnloaded => _unloaded;
    public bool IsSceneBundle => _index.Scenes.Count > 0;
    public IReadOnlyList<string> SceneNames => _index.Scenes.Select(s => s.Name).ToList();

    public static IReadOnlyList<AssetBundle> AllLoaded
    {
        get
        {
            lock (RegistryGate) return Loaded.Values.ToList();
        }
    }

    /// <summary>The open bundle of that name ("ui/main" or "ui/main.ab", any case), or none.</summary>
    public static AssetBundle? FindLoaded(string name)
    {
        lock (RegistryGate)
            return Loaded.GetValueOrDefault(name) ??
                   (name.EndsWith(Extension, StringComparison.OrdinalIgnoreCase) ? null : Loaded.GetValueOrDefault(name + Extension));
    }

    /// <summary>Opens the bundle in the file <paramref name="path"/>, whose data starts <paramref name="offset"/> bytes in.</summary>
    public static AssetBundle? LoadFromFile(string path, long offset = 0) => Open(() => OpenFile(path, offset), path, _ => { });

    public static BundleOpenRequest LoadFromFileAsync(string path, long offset = 0) =>
        new(progress => Open(() => OpenFile(path, offset), path, progress));

    /// <summary>Opens a bundle held in memory (no leading bytes).</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes) => Open(() => new MemoryStream(bytes, writable: false), "memory", _ => { });

    public static BundleOpenRequest LoadFromMemoryAsync(byte[] bytes) =>
        new(progress => Open(() => new MemoryStream(bytes, writable: false), "memory", progress));

    /// <summary>Unloads every open bundle; the application's reset and tests use it.</summary>
    public static void UnloadAll(bool unloadAllLoadedObjects)
    {
        foreach (var bundle in AllLoaded) bundle.Unload(unloadAllLoadedObjects);
    }

    private static Stream OpenFile(string path, long offset)
    {
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 16 * 1024);
        try { return new OffsetStream(file, offset); }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    private static AssetBundle? Open(Func<Stream> openStream, string source, Action<float> progress)
    {
        Stream? stream = null;
        ZipArchive? archive = null;
        return DamagedInput.Guard(() =>
            {
                stream = openStream();
                progress(0.1f);
                archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
                progress(0.5f);
                var bundle = Register(archive, stream.Length);
                progress(0.9f);
                return bundle;
            },
            e => $"cannot open bundle {source}: {DamagedInput.Describe(e)}",
            () =>
            {
                if (archive is not null) archive.Dispose();
                else stream?.Dispose();
            });
    }

    /// <summary>Reads the index, checks that every entry it names is there, and registers the bundle under its name.</summary>
    private static AssetBundle Register(ZipArchive archive, long archiveLength)
    {
        var indexEntry = archive.GetEntry(BundleIndex.EntryName) ?? throw new InvalidDataException($"it has no {BundleIndex.EntryName}");
        var index = BundleIndex.Read(ZipEntryReader.Read(indexEntry, archiveLength, BundleIndex.MaxBytes));
        foreach (var entry in index.Assets.Select(a => a.Entry).Concat(index.Scenes.Select(s => s.Entry)))
            if (archive.GetEntry(entry) is null) throw new InvalidDataException($"its index names the entry '{entry}', which is missing");
        var bundle = new AssetBundle(index, archive, archiveLength);
        lock (RegistryGate)
        {
            if (!Loaded.TryAdd(index.Name, bundle)) throw new InvalidOperationException($"another bundle named '{index.Name}' is already loaded");
        }
        return bundle;
    }

    private byte[]? ReadFile(string entryName)
    {
        lock (_archiveGate)
        {
            if (_unloaded) return null;
            var entry = _archive.GetEntry(entryName);
            return entry is null ? null : ZipEntryReader.Read(entry, _archiveLength);
        }
    }

    /// <summary>The first asset of that name (any case) that answers <paramref name="kind"/>, or none.</summary>
    public HostObject? LoadAsset(string name, AssetKind kind = AssetKind.Any)
    {
        if (!CheckLoaded()) return null;
        var i = _index.Assets.FindIndex(a => a.Name.Equals(name, StringComparison.OrdinalIgnoreCase) && AssetFileTypes.Answers(a.Kind, kind));
        return i < 0 ? null : Get(i, kind);
    }

    public T? LoadAsset<T>(string name) where T : HostObject => LoadAsset(name, KindOf<T>()) as T;

    public AssetLoadRequest LoadAssetAsync(string name, AssetKind kind = AssetKind.Any) => new(() => LoadAsset(name, kind));

    /// <summary>Every asset that answers <paramref name="kind"/>, in index order.</summary>
    public HostObject[] LoadAllAssets(AssetKind kind = AssetKind.Any)
    {
        if (!CheckLoaded()) return [];
        return Enumerable.Range(0, _assets.Length)
            .Where(i => AssetFileTypes.Answers(_index.Assets[i].Kind, kind))
            .Select(i => Get(i, kind))
            .OfType<HostObject>()
            .ToArray();
    }

    public T[] LoadAllAssets<T>() where T : HostObject => LoadAllAssets(KindOf<T>()).OfType<T>().ToArray();

    private static AssetKind KindOf<T>() => AssetKinds.Of(typeof(T)) ?? throw new ArgumentException($"{typeof(T).Name} is not an asset type");

    private HostObject? Get(int i, AssetKind requested)
    {
        var asset = _assets[i].Value;
        return requested == AssetKind.Texture && asset is Sprite sprite ? sprite.Texture : asset;
    }

    private HostObject? Decode(BundleIndex.AssetEntry entry) => DamagedInput.Guard(
        () => ReadFile(entry.Entry) is { } bytes ? AssetDecoder.Decode(entry.Name, entry.Kind, bytes, ReadFile, BundleAssetLookup.Instance) : null,
        e => $"bundle '{Name}': asset '{entry.Name}' does not load: {DamagedInput.Describe(e)}");

    /// <summary>The root objects of a scene of this bundle, or none (logged) when it is missing or unreadable.</summary>
    internal IReadOnlyList<TemplateNode>? ReadScene(string sceneName)
    {
        var scene = _index.Scenes.FirstOrDefault(s => s.Name.Equals(sceneName, StringComparison.OrdinalIgnoreCase));
        if (scene is null) return null;
        return DamagedInput.Guard(
            () => ReadFile(scene.Entry) is { } bytes ? TemplateReader.ReadScene(scene.Name, bytes, BundleAssetLookup.Instance) : null,
            e => $"bundle '{Name}': scene '{sceneName}' does not load: {DamagedInput.Describe(e)}");
    }

    private bool CheckLoaded()
    {
        if (!_unloaded) return true;
        HostLog.Warning($"bundle '{Name}' has been unloaded; nothing can be loaded from it");
        return false;
    }

    /// <summary>Closes the file. With <paramref name="unloadAllLoadedObjects"/> the assets taken from it are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        lock (_archiveGate)
        {
            if (_unloaded) return;
            _unloaded = true;
            _archive.Dispose();
        }
        lock (RegistryGate)
        {
            if (Loaded.TryGetValue(Name, out var registered) && registered == this) Loaded.Remove(Name);
        }
        IsDestroyed = true;
        if (!unloadAllLoadedObjects) return;
        foreach (var asset in _assets.Where(a => a.IsValueCreated).Select(a => a.Value))
        {
            if (asset is Sprite { Texture: { } texture }) AssetLifetime.DestroyImmediate(texture);
            AssetLifetime.DestroyImmediate(asset);
        }
    }
}

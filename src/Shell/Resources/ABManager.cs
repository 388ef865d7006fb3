using Halyard.Host;
using Halyard.Host.Assets;
using Vantor;

namespace Halyard;

/// <summary>
/// The loader cache (per loader type, per URL), the table of released loaders waiting for disposal, the
/// collection passes that dispose them, and the registry of sprite atlases that late-bound sprites ask for.
/// Main thread only.
/// </summary>
public static class ABManager
{
    private static readonly Dictionary<Type, Dictionary<string, AbstractResourceLoader>> _loadersPool = new();
    private static float _lastGcTime = -1;

    /// <summary>Released loaders and the game time at which their count last reached 0.</summary>
    public static readonly Dictionary<AbstractResourceLoader, float> UnUsesLoaders = new();
    public static readonly List<AbstractResourceLoader> CacheLoaderToRemoveFromUnUsed = new();
    /// <summary>Atlases available for late binding, by tag.</summary>
    public static readonly Dictionary<string, SpriteAtlas> SpriteAtlases = new();
    /// <summary>Seconds a released loader stays unused before a pass disposes it.</summary>
    public static float LoaderDisposeTime;

    /// <summary>1 s in the editor, 5 s in debug builds, 10 s in release builds.</summary>
    public static float GcIntervalTime
    {
        get
        {
            var platform = HostRuntime.Current.Platform;
            return platform.IsEditor ? 1f : platform.IsDebugBuild ? 5f : 10f;
        }
    }

    public static Dictionary<string, AbstractResourceLoader> GetTypeDict(Type type)
    {
        if (!_loadersPool.TryGetValue(type, out var loaders)) _loadersPool[type] = loaders = new Dictionary<string, AbstractResourceLoader>();
        return loaders;
    }

    /// <summary>Cached loaders and released ones, each once.</summary>
    internal static IEnumerable<AbstractResourceLoader> AllLoaders =>
        _loadersPool.Values.SelectMany(d => d.Values).Concat(UnUsesLoaders.Keys).Distinct().ToList();

    public static int GetLoaderCount() => _loadersPool.Values.Sum(d => d.Count);

    public static int GetCount<T>() where T : AbstractResourceLoader => GetTypeDict(typeof(T)).Count;

    public static int GetRefCount<T>(string url) where T : AbstractResourceLoader =>
        GetTypeDict(typeof(T)).TryGetValue(url, out var loader) ? loader.RefCount : 0;

    /// <summary>Game time of the last timed pass; negative before the first.</summary>
    internal static float LastPassAt => _lastGcTime;

    /// <summary>The timed pass: at most one pass per <see cref="GcIntervalTime"/> of game time.</summary>
    public static void CheckGcCollect()
    {
        var now = AbstractResourceLoader.GameTimeNow;
        if (_lastGcTime >= 0 && now - _lastGcTime < GcIntervalTime) return;
        DoGarbageCollect();
        _lastGcTime = now;
    }

    /// <summary>Disposes the loaders unused for at least <see cref="LoaderDisposeTime"/>; what they release waits for the next pass.</summary>
    public static void DoGarbageCollect()
    {
        var now = AbstractResourceLoader.GameTimeNow;
        foreach (var (loader, releasedAt) in UnUsesLoaders)
            if (now - releasedAt >= LoaderDisposeTime) CacheLoaderToRemoveFromUnUsed.Add(loader);
        for (var i = CacheLoaderToRemoveFromUnUsed.Count - 1; i >= 0; i--)
        {
            var loader = CacheLoaderToRemoveFromUnUsed[i];
            UnUsesLoaders.Remove(loader);
            CacheLoaderToRemoveFromUnUsed.RemoveAt(i);
            try { loader.Dispose(); }
            catch (Exception e) { Log.LogException(e); }
        }
        if (CacheLoaderToRemoveFromUnUsed.Count > 0) Log.Error("[DoGarbageCollect]CacheLoaderToRemoveFromUnUsed not empty!!");
    }

    /// <summary>Disposes every loader, held or not, until the cache is empty. Nothing happens while no loader is unused.</summary>
    public static void DoGarbageCollectAll()
    {
        if (UnUsesLoaders.Count == 0) return;
        // With a dispose delay the passes below would never drain the unused table.
        var disposeTime = LoaderDisposeTime;
        LoaderDisposeTime = 0;
        try
        {
            var before = int.MaxValue;
            while (true)
            {
                while (UnUsesLoaders.Count > 0) DoGarbageCollect();
                TryDisposeLoader();
                var left = GetLoaderCount();
                if (left == 0) break;
                if (left >= before && UnUsesLoaders.Count == 0)
                {
                    Log.Error("[DoGarbageCollectAll]{0} loaders are neither held nor released; dropping them", left);
                    foreach (var loaders in _loadersPool.Values) loaders.Clear();
                    break;
                }
                before = left;
            }
        }
        finally
        {
            LoaderDisposeTime = disposeTime;
        }
    }

    /// <summary>Disposes every loader that is still held; loaders with a count of 0 or below are left to the passes.</summary>
    public static void TryDisposeLoader()
    {
        foreach (var loaders in _loadersPool.Values.ToList())
        {
            var disposed = new HashSet<AbstractResourceLoader>();
            while (loaders.Values.FirstOrDefault(l => l.RefCount > 0 && !disposed.Contains(l)) is { } held)
            {
                disposed.Add(held);
                Log.Info("TryDisposeLoader:" + held.Url);
                held.Dispose();
            }
        }
    }

    /// <summary>The host's request for the atlas a late-bound sprite names.</summary>
    public static void RequestAtlas(string tag, Action<SpriteAtlas> callback)
    {
        if (SpriteAtlases.TryGetValue(tag, out var atlas))
        {
            if (HostObject.IsAlive(atlas))
            {
                if (HostRuntime.Current.Platform.IsEditor) Log.Info("Request spriteAtlas " + tag);
                callback(atlas);
                return;
            }
            SpriteAtlases.Remove(tag);
        }
        Log.Error("not load spriteAtlas " + tag);
    }

    /// <summary>Forgets every loader, every atlas and the pass timer, as a fresh process has them.</summary>
    static ABManager() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        _loadersPool.Clear();
        UnUsesLoaders.Clear();
        CacheLoaderToRemoveFromUnUsed.Clear();
        SpriteAtlases.Clear();
        LoaderDisposeTime = 0;
        _lastGcTime = -1;
    }
}

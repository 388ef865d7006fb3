namespace Halyard.Host.Assets;

/// <summary>
/// Every asset the bundles and the resources folder have decoded, held weakly: memory reports enumerate it
/// and <see cref="UnloadUnused"/> lets go of what nothing references any more.
/// </summary>
public static class LoadedAssets
{
    private static readonly object Gate = new();
    private static readonly List<WeakReference<HostObject>> Assets = new();

    internal static void Add(HostObject asset)
    {
        lock (Gate) Assets.Add(new WeakReference<HostObject>(asset));
    }

    /// <summary>The assets still alive and not destroyed.</summary>
    public static IReadOnlyList<HostObject> All
    {
        get
        {
            lock (Gate)
            {
                Prune();
                return Assets.Select(w => w.TryGetTarget(out var a) ? a : null).OfType<HostObject>().ToList();
            }
        }
    }

    /// <summary>Bytes an object keeps in memory, as far as the host can tell; 0 for objects that do not say.</summary>
    public static long RuntimeMemorySize(HostObject obj) => obj is IRuntimeMemory m ? m.RuntimeMemorySize : 0;

    /// <summary>
    /// Runs a full managed collection, which frees resources-folder assets nobody holds, and forgets what it
    /// freed. Assets of open bundles belong to their bundle and stay until it is unloaded.
    /// </summary>
    public static void UnloadUnused()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        ResourcesFolder.Prune();
        lock (Gate) Prune();
    }

    private static void Prune() => Assets.RemoveAll(w => !w.TryGetTarget(out var a) || a.IsDestroyed);
}

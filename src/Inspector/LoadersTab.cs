using System.Globalization;
using Halyard.Host;

namespace Halyard.Inspector;

/// <summary>Every cached and released loader by type and path, its count, state and bundle dependencies, and the registry's totals.</summary>
public sealed class LoadersTab : IInspectorTab
{
    public string Title => "Loaders";

    /// <summary>One collection pass, as the timer would run it now.</summary>
    public IReadOnlyList<InspectorAction> Actions { get; } = [new("collect now", ABManager.DoGarbageCollect)];

    public IReadOnlyList<string> Describe(HostRuntime runtime)
    {
        var loaders = ABManager.AllLoaders;
        var lines = new List<string>
        {
            $"{ABManager.GetLoaderCount()} cached, {ABManager.UnUsesLoaders.Count} unused, {ABManager.SpriteAtlases.Count} atlases; " +
            $"pass every {Seconds(ABManager.GcIntervalTime)}, unused kept {Seconds(ABManager.LoaderDisposeTime)}",
        };
        foreach (var byType in loaders.GroupBy(l => l.GetType().Name).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            lines.Add($"{byType.Key} ({byType.Count()})");
            foreach (var loader in byType.OrderBy(l => l.Url, StringComparer.Ordinal))
            {
                lines.Add($"  {loader.Url}  refs {loader.RefCount}  {State(loader)}");
                if (loader is AssetBundleLoader { Dependencies.Count: > 0 } bundle)
                    lines.Add("    needs " + string.Join(", ", bundle.Dependencies.Select(d => d.RelativeResourceUrl)));
            }
        }
        if (ABManager.SpriteAtlases.Count > 0) lines.Add("atlases: " + string.Join(", ", ABManager.SpriteAtlases.Keys.Order(StringComparer.Ordinal)));
        return lines;
    }

    /// <summary>Loading, done or failed; a released loader with the game seconds until the pass that disposes it.</summary>
    public static string State(AbstractResourceLoader loader)
    {
        if (ABManager.UnUsesLoaders.TryGetValue(loader, out var releasedAt)) return "unused, collected in " + Seconds(UntilCollected(releasedAt));
        if (!loader.IsCompleted) return "loading";
        return loader.IsError ? "failed" : "done";
    }

    /// <summary>The first timed pass at or after the loader's dispose time; passes run every interval from the last one.</summary>
    private static float UntilCollected(float releasedAt)
    {
        var now = AbstractResourceLoader.GameTimeNow;
        var due = releasedAt + ABManager.LoaderDisposeTime;
        var interval = ABManager.GcIntervalTime;
        var pass = ABManager.LastPassAt < 0 ? now : ABManager.LastPassAt + interval;
        if (due > pass) pass += MathF.Ceiling((due - pass) / interval) * interval;
        return Math.Max(0, pass - now);
    }

    private static string Seconds(float seconds) => seconds.ToString("0.0", CultureInfo.InvariantCulture) + " s";
}

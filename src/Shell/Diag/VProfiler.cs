/*
 * Measures elapsed time and heap growth between paired calls, and describes loaded host objects as
 * text. A watch lives in two dictionaries from BeginWatch to EndWatch: the key leads to its
 * stopwatch, and the stopwatch to the heap size read at its start. Time records instead form a
 * stack in two parallel arrays, so the last one opened is the first closed. All of this state is
 * static and unlocked, so calls from several threads would corrupt it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Halyard.Host;
using Halyard.Host.Assets;
using static Vantor.ShellClock;

namespace Vantor;

/// <summary>What a watch measured: time in milliseconds and managed-heap growth in bytes.</summary>
public sealed class VWatchResult
{
    /// <summary>
    /// Negative when the heap shrank between begin and end, for example after a collection.
    /// </summary>
    public float costMemory;
    public float costTime;
}

/// <summary>
/// Named stopwatches with heap growth, a small stack of timestamps, and a report of the loaded
/// engine objects. Main thread only.
/// </summary>
public static class VProfiler
{
    private const int RecordSlots = 10;
    private const double BytesPerMegabyte = 1024 * 1024;
    private static readonly Dictionary<string, Stopwatch> Watches = new();
    private static readonly Dictionary<Stopwatch, long> StartMemory = new();

    public static readonly float[] RecordTime = new float[RecordSlots];
    public static readonly string[] RecordKey = new string[RecordSlots];
    /// <summary>
    /// Index of the next free slot, from 0 to RecordSlots; the latest open record sits one below
    /// it.
    /// </summary>
    public static int RecordPos;

    public static void BeginWatch(string key)
    {
        // A key that is still running keeps its stopwatch and starts over, so watches of the same
        // key cannot nest.
        if (!Watches.TryGetValue(key, out var watch)) Watches[key] = watch = new Stopwatch();
        // Read before the clock starts, so the reading is not part of the measured time.
        StartMemory[watch] = ShellPlatform.Current.ManagedHeapBytes;
        watch.Restart();
    }

    /// <summary>
    /// Only the member's name counts: equally named members of two enums, or a string with that
    /// text, share one watch.
    /// </summary>
    public static void BeginWatch(Enum key) => BeginWatch(key.ToString());

    /// <summary>Stops and forgets the key's watch; none, with an error, when it was not started.</summary>
    public static VWatchResult? EndWatch(string key, string? custom = null)
    {
        if (!Watches.Remove(key, out var watch))
        {
            Log.Error("Not exist Stopwatch: {0}", key);
            return null;
        }
        // Stopped first, so the cleanup and the second heap reading add nothing to the time.
        watch.Stop();
        StartMemory.Remove(watch, out var startHeap);
        return new VWatchResult
        {
            costTime = (float)watch.Elapsed.TotalMilliseconds,
            costMemory = ShellPlatform.Current.ManagedHeapBytes - startHeap,
        };
    }

    public static VWatchResult? EndWatch(Enum key) => EndWatch(key.ToString());

    public static void WatchPerformance(Action callback) => callback();

    public static void WatchPerformance(string outputStr, Action callback) => callback();

    public static void BeginRecordTime(string key)
    {
        // With ten records open RecordPos is 10; the next one goes to slot 0 and leaves RecordPos
        // at 1.
        if (RecordPos >= RecordSlots) RecordPos = 0;
        RecordTime[RecordPos] = RealTime;
        RecordKey[RecordPos] = key;
        RecordPos++;
    }

    /// <summary>Closes the most recent open record and says how long it took.</summary>
    public static string EndRecordTime(bool printLog = true)
    {
        if (RecordPos <= 0) throw new InvalidOperationException("EndRecordTime without an open BeginRecordTime");
        // Steps back onto the latest record: with A opened at 2.0 and B at 3.0, a call at 3.5
        // reports 0.5s for B and the next call closes A.
        RecordPos--;
        var text = string.Format(CultureInfo.InvariantCulture, "[RecordTime] {0} use {1}s.", RecordKey[RecordPos], RealTime - RecordTime[RecordPos]);
        // Passed without arguments, so braces in the key are not read as placeholders.
        if (printLog) Log.Info(text);
        return text;
    }

    public static void BeginSample(string name) { }

    public static void EndSample() { }

    /// <summary>The report of every loaded object (the running scene and every decoded asset) that is not a component or scene object, grouped by type.</summary>
    public static string Dump() => Dump(SceneAndAssets());

    public static string Dump(IEnumerable<HostObject> objects)
    {
        var report = new StringBuilder("Dump All Objects:");
        report.Append('\n');
        // Grouping reads the whole sequence before yielding its first group, and uses the exact
        // runtime type, so a subclass gets its own section.
        foreach (var group in objects.GroupBy(o => o.GetType()))
        {
            if (IsSkippedType(group.Key)) continue;
            report.Append(CultureInfo.InvariantCulture, $"type:{group.Key.Name} ,objs:").Append('\n');
            foreach (var obj in group)
            {
                if (obj.HideFlags is 8 or 61) continue;
                report.Append(DescribeObject(obj)).Append('\n');
            }
            report.Append("\r\n");
        }
        var text = report.ToString();
        // Plain ignores the log threshold, so the editor shows the report at any level.
        if (ShellPlatform.Current.IsEditor) Log.Plain(text);
        return text;
    }

    internal static void Reset()
    {
        Watches.Clear();
        StartMemory.Clear();
        Array.Clear(RecordTime);
        Array.Clear(RecordKey);
        RecordPos = 0;
    }

    /// <summary>
    /// Components are skipped with their subclasses, the other two types only on an exact match.
    /// </summary>
    private static bool IsSkippedType(Type type) =>
        typeof(Component).IsAssignableFrom(type) || type == typeof(SceneObject) || type == typeof(HostObject);

    private static string DescribeObject(HostObject obj)
    {
        // The divisor is a double, which keeps the fraction: 1572864 bytes print as 1.5MB.
        var megabytes = LoadedAssets.RuntimeMemorySize(obj) / BytesPerMegabyte;
        return obj switch
        {
            Texture2D t => string.Format(CultureInfo.InvariantCulture, "\t\t name:{0} ,mem:{1:0.###}MB ,wh:{2}x{3}, mipmapCount:{4} ,format:{5}",
                t.Name, megabytes, t.Width, t.Height, 1, Texture2D.PixelFormat),
            Texture t => string.Format(CultureInfo.InvariantCulture, "\t\t name:{0} ,mem:{1:0.###}MB ,wh:{2}x{3}, anisoLevel:{4}",
                t.Name, megabytes, t.Width, t.Height, t.AnisoLevel),
            _ => string.Format(CultureInfo.InvariantCulture, "\t\t name:{0} ,mem:{1:0.###}MB", obj.Name, megabytes),
        };
    }

    private static IEnumerable<HostObject> SceneAndAssets()
    {
        if (HostRuntime.HasCurrent)
        {
            // Iterates over a copy, so objects added to or removed from the scene meanwhile do not
            // disturb the loop.
            foreach (var obj in HostRuntime.Current.Scene.AllObjects.ToArray())
            {
                yield return obj;
                foreach (var component in obj.Components) yield return component;
            }
        }
        foreach (var asset in LoadedAssets.All) yield return asset;
    }
}

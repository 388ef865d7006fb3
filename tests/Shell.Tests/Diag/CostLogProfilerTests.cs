/*
 * Tests VProfiler's three tools: watches that measure time and memory by key, nested time records,
 * and a text dump of loaded assets. The profiler's state is static, so it is reset before and
 * after each test. Recorded times follow the host's clock, which the tests move with Step to get
 * exact durations.
 */
using Halyard.Host;
using Halyard.Host.Assets;
using Halyard.Shell.Tests.Core;
using Vantor;

namespace Halyard.Shell.Tests.Diag;

public sealed class CostLogProfilerTests : IDisposable
{
    private readonly ShellScope _scope = new();

    private enum Phase { LoadWindow }

    public CostLogProfilerTests() => VProfiler.Reset();

    public void Dispose()
    {
        VProfiler.Reset();
        _scope.Dispose();
    }

    [Fact]
    public void A_watch_measures_once_and_is_forgotten()
    {
        VProfiler.BeginWatch(Phase.LoadWindow);
        // Allocated while the watch runs and kept reachable until after EndWatch, so a collection
        // cannot free it before the memory is measured.
        var kept = new byte[200_000];
        var result = VProfiler.EndWatch(Phase.LoadWindow);
        GC.KeepAlive(kept);
        Assert.NotNull(result);
        Assert.True(result.costTime >= 0);
        Assert.True(result.costMemory >= 0);
        // The enum value and the string "LoadWindow" are the same key, so this second end finds
        // the watch already removed.
        Assert.Null(VProfiler.EndWatch("LoadWindow"));
        Assert.Contains(_scope.Errors, e => e.StartsWith("Not exist Stopwatch: LoadWindow"));
    }

    /// <summary>
    /// Records end in reverse order: inner spans 0.25s, outer 0.5 + 0.25 = 0.75s. Ending one more
    /// than was begun raises.
    /// </summary>
    [Fact]
    public void Recorded_times_nest_and_report_real_seconds()
    {
        VProfiler.BeginRecordTime("outer");
        _scope.Host.Step(0.5f);
        VProfiler.BeginRecordTime("inner");
        _scope.Host.Step(0.25f);
        Assert.Equal("[RecordTime] inner use 0.25s.", VProfiler.EndRecordTime(printLog: false));
        Assert.Equal("[RecordTime] outer use 0.75s.", VProfiler.EndRecordTime());
        Assert.Contains("[RecordTime] outer use 0.75s.", _scope.Infos);
        Assert.Throws<InvalidOperationException>(() => VProfiler.EndRecordTime());
    }

    /// <summary>
    /// There are ten slots. The eleventh record, k10, wraps to slot 0 and leaves the position at 1,
    /// so the next end reports k10.
    /// </summary>
    [Fact]
    public void An_eleventh_record_overwrites_the_first_slot()
    {
        for (var i = 0; i < 11; i++) VProfiler.BeginRecordTime("k" + i);
        Assert.Equal(1, VProfiler.RecordPos);
        Assert.Equal("k10", VProfiler.RecordKey[0]);
        Assert.StartsWith("[RecordTime] k10 use", VProfiler.EndRecordTime(false));
    }

    [Fact]
    public void The_dump_lists_assets_by_type_and_skips_scene_objects_components_and_hidden_objects()
    {
        var scene = new SceneObject("root");
        // At four bytes per RGBA32 pixel, 64 x 32 takes 8192 bytes, shown as 0.008MB.
        var atlas = new Texture2D(64, 32) { Name = "atlas" };
        var hidden = new Texture2D(8, 8) { Name = "hidden", HideFlags = 61 };
        var report = VProfiler.Dump([scene, scene.Transform, atlas, hidden]);
        Assert.Equal(
            "Dump All Objects:\ntype:Texture2D ,objs:\n\t\t name:atlas ,mem:0.008MB ,wh:64x32, mipmapCount:1 ,format:RGBA32\n\r\n",
            report);
        Assert.Empty(_scope.Infos); // only the editor writes the report to the log
    }
}

using System.Globalization;
using Halyard.Host;
using Halyard.Host.Text;
using Vantor;

namespace Halyard.Inspector;

/// <summary>
/// Frame times of the last frames as a graph, the last frame's draw items and batches, the built-in font's glyph
/// atlas, managed bytes allocated per frame on the main thread and the main-thread watch. Frames are sampled only
/// while the tab is shown, so the allocations include the inspector's own.
/// </summary>
public sealed class FrameTab : IInspectorTab
{
    public const int SampledFrames = 120;

    private readonly Queue<float> _frameMs = new();
    private readonly Queue<long> _allocated = new();
    private long _allocatedBefore = -1;

    public string Title => "Frame";
    public IReadOnlyList<InspectorAction> Actions => [];
    public IReadOnlyList<float>? Graph => _frameMs.ToArray();

    public void Tick(HostRuntime runtime)
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        if (_allocatedBefore >= 0) Keep(_allocated, allocated - _allocatedBefore);
        _allocatedBefore = allocated;
        Keep(_frameMs, runtime.Time.UnscaledDeltaTime * 1000);
    }

    /// <summary>Sampling starts again when the tab is shown again, so a gap is not counted as one frame.</summary>
    public void Shown()
    {
        _allocatedBefore = -1;
        _frameMs.Clear();
        _allocated.Clear();
    }

    public IReadOnlyList<string> Describe(HostRuntime runtime)
    {
        var lines = new List<string>();
        if (_frameMs.Count > 0)
            lines.Add($"frame time over {_frameMs.Count} frames: {Ms(_frameMs.Average())} on average, {Ms(_frameMs.Max())} at most, {Ms(_frameMs.Last())} last");
        if (_allocated.Count > 0)
            lines.Add($"managed allocations: {_allocated.Last():N0} B last frame, {_allocated.Average():N0} B a frame on average");
        lines.Add(runtime.Renderer.LastFrame is { } drawn
            ? $"last frame: {drawn.Count} draw items in {drawn.Batches.Count} batches, {drawn.Passes.Count} passes{(drawn.IsRepeat ? " (repeated)" : "")}"
            : "last frame: the renderer keeps no draw list");
        var atlas = Font.BuiltIn("Arial.ttf").Atlas;
        lines.Add($"glyph atlas (built-in font): 1 page {atlas.Texture.Width}×{atlas.Texture.Height}, {atlas.GlyphCount} glyphs, generation {atlas.Generation}");
        lines.Add(MainThreadDetect.IsWatching
            ? $"main-thread watch: on, every {MainThreadDetect.check_interval} ms; frame {runtime.Time.FrameCount}, fixed ticks {Log.TotalFrame}"
            : "main-thread watch: off");
        return lines;
    }

    private static void Keep<T>(Queue<T> samples, T value)
    {
        if (samples.Count == SampledFrames) samples.Dequeue();
        samples.Enqueue(value);
    }

    private static string Ms(float ms) => ms.ToString("0.00", CultureInfo.InvariantCulture) + " ms";
}

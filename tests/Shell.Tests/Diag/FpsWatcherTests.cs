/*
 * Checks the frame rate read-out: the canvas it builds, how often it samples, when its text
 * changes, and whether AppEngine creates it. Time is simulated: a test steps the scope's host by a
 * chosen frame length and then ticks the watcher, so expected rates follow from the lengths, such
 * as 20 from frames of 0.05 s. The scope starts as a non-debug build, and the test of the visible
 * text swaps it for a debug one before making its watcher.
 */
using System.Numerics;
using Halyard.Host;
using Halyard.Host.Platform;
using Halyard.Host.Text;
using Halyard.Host.UI;
using Halyard.Shell.Tests.Core;
using Vantor;

namespace Halyard.Shell.Tests.Diag;

public sealed class FpsWatcherTests : IDisposable
{
    /// <summary>
    /// Not readonly, because UseDebugBuild replaces it; Dispose then ends whichever scope is
    /// current.
    /// </summary>
    private ShellScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private void UseDebugBuild()
    {
        // The old scope ends before the new one starts. Call this before creating a watcher, which
        // would otherwise belong to the scope that has ended.
        _scope.Dispose();
        _scope = new ShellScope(new HostPlatform { IsDebugBuild = true });
    }

    /// <summary>Steps frames of the given lengths, ticking the watcher once per frame; returns the read-out after each.</summary>
    private List<(int Frame, double Time, string Text)> Run(FpsWatcher watcher, IEnumerable<float> frames)
    {
        var seen = new List<(int, double, string)>();
        foreach (var dt in frames)
        {
            // The host steps first so that the watcher sees the time of the frame it is ticked
            // for.
            _scope.Host.Step(dt);
            watcher.OnUIUpdate();
            seen.Add((_scope.Runtime.Time.FrameCount, _scope.Runtime.Time.RealTimeSinceStartup, watcher.CacheText.Content));
        }
        return seen;
    }

    [Fact]
    public void The_read_out_is_a_kept_overlay_canvas_with_its_text_at_the_top_left()
    {
        var watcher = new FpsWatcher(0.95f);
        var canvasObject = SceneObject.Find(FpsWatcher.CanvasName)!;
        var canvas = canvasObject.GetComponent<Canvas>()!;
        Assert.Equal(RenderMode.ScreenSpaceOverlay, canvas.RenderMode);
        Assert.True(canvasObject.KeepAcrossSceneChanges);

        var text = watcher.CacheText;
        Assert.Equal(FpsWatcher.TextName, text.SceneObject.Name);
        Assert.Same(canvasObject.Transform, text.Transform.Parent);
        var rect = text.RectTransform;
        // With pivot and both anchors at (0, 1) the text hangs from the top left corner, and the
        // offset (2, -2) moves it 2 right and 2 down.
        Assert.Equal(new Vector2(0, 1), rect.Pivot);
        Assert.Equal(new Vector2(0, 1), rect.AnchorMin);
        Assert.Equal(new Vector2(0, 1), rect.AnchorMax);
        Assert.Equal(new Vector2(2, -2), rect.AnchoredPosition);
        Assert.Equal(TextAnchor.UpperLeft, text.Alignment);
        Assert.Equal(new Vector2(300, 20), rect.SizeDelta);
        Assert.NotNull(text.Font);
        Assert.Equal(0.95f, watcher.Sensitivity);
    }

    [Fact]
    public void The_frame_rate_is_sampled_at_most_every_tenth_of_a_second_of_real_time()
    {
        var watcher = new FpsWatcher(0.95f);
        // 0.3 s at 100 frames per second, 0.6 s at 20 and 0.3 s at about 33, so the sampling
        // interval spans differing numbers of frames.
        var frames = Enumerable.Repeat(0.01f, 30).Concat(Enumerable.Repeat(0.05f, 12)).Concat(Enumerable.Repeat(0.03f, 10));
        var samples = new List<double>();
        var last = watcher.LastInterval;
        foreach (var dt in frames)
        {
            _scope.Host.Step(dt);
            watcher.OnUIUpdate();
            // LastInterval moves only when a sample is taken, so a change marks one.
            if (watcher.LastInterval != last) samples.Add(watcher.LastInterval);
            last = watcher.LastInterval;
        }

        Assert.True(samples.Count >= 6);
        // The small tolerance absorbs rounding from adding up many frame lengths.
        Assert.All(samples.Zip(samples.Skip(1)), pair => Assert.True(pair.Second - pair.First > 0.1 - 1e-9));
        // The last frames last 0.03 s, and 1 / 0.03 is 33.3.
        Assert.Equal(33, (int)Math.Round(watcher.FPS));
    }

    [Fact]
    public void Outside_a_debug_build_the_rate_is_measured_but_nothing_is_shown()
    {
        var watcher = new FpsWatcher(0.95f);
        var seen = Run(watcher, Enumerable.Repeat(0.01f, 30).Concat(Enumerable.Repeat(0.05f, 6)));

        Assert.All(seen, s => Assert.Equal("", s.Text));
        // Six frames of 0.05 s are long enough for a new sample, so the rate has moved on to 20
        // although the text stayed empty.
        Assert.Equal(20, (int)Math.Round(watcher.FPS));
    }

    [Fact]
    public void In_a_debug_build_the_read_out_adds_the_memory_and_is_refreshed_every_thirty_frames()
    {
        UseDebugBuild();
        var watcher = new FpsWatcher(0.95f);
        var seen = Run(watcher, Enumerable.Repeat(0.02f, 30).Concat(Enumerable.Repeat(0.05f, 30)));

        // The frame-rate sample of frame 6 only shows once the thirtieth frame refreshes the read-out.
        Assert.All(seen.Take(29), s => Assert.StartsWith(" (mem:", s.Text));
        // Index 29 is the read-out after the thirtieth step, the first refresh that has a rate to
        // show: 1 / 0.02 is 50.
        Assert.Matches(@"^FPS: 50 \(mem:\d+\.\dMB\)$", seen[29].Text);
        // The rate has already dropped to 20 during these frames, but the old figure stays until
        // the sixtieth frame.
        Assert.All(seen.Skip(30).Take(29), s => Assert.StartsWith("FPS: 50 (mem:", s.Text));
        Assert.StartsWith("FPS: 20 (mem:", seen[59].Text);
    }

    [Fact]
    public void Watch_smooths_the_value_with_the_sensitivity()
    {
        var watcher = new FpsWatcher(0.9f);
        // Sensitivity is the weight of the old value, which starts at 0: 0 * 0.9 + 100 * 0.1 gives
        // 10, then 10 * 0.9 + 100 * 0.1 gives 19.
        Assert.Equal("10.00", watcher.Watch("{0:F2}", 100));
        Assert.Equal("19.00", watcher.Watch("{0:F2}", 100));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_engine_ticks_its_read_out_only_when_asked_to(bool showFps)
    {
        var engine = AppEngine.New(new SceneObject("Game"), null, new List<IModuleInitable>());
        engine.ShowFps = showFps;
        // Twelve frames of 0.01 s make 0.12 s, just past the tenth of a second needed for a first
        // sample, so FPS is above zero.
        _scope.Host.StepFrames(12, 0.01f);
        // RenderWatcher is static, so the false case also needs that no watcher from another test
        // is still there.
        Assert.Equal(showFps, AppEngine.RenderWatcher is not null);
        Assert.Equal(showFps, SceneObject.Find(FpsWatcher.CanvasName) is not null);
        if (showFps) Assert.True(AppEngine.RenderWatcher!.FPS > 0);
    }
}

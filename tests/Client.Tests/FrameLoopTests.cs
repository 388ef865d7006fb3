/*
 * Runs FrameLoop in the test process on a real HostRuntime and checks when it stops, what it
 * returns and how it paces frames. QuitProbe counts updates and can ask to quit from inside the
 * scene, while ClosingWindow stands in for a renderer whose window is closed.
 */
using System.Diagnostics;
using Halyard.Host;
using Halyard.Host.Loop;
using Halyard.Host.Rendering;

namespace Halyard.Client.Tests;

public sealed class FrameLoopTests
{
    private sealed class QuitProbe : Behaviour
    {
        public int Updates;
        public int QuitAt = int.MaxValue;
        public bool ToldOfQuit;
        protected override void Update()
        {
            // The count rises before the comparison, so QuitAt = 4 asks to quit during the fourth
            // update; that frame still counts and Run returns 4.
            if (++Updates == QuitAt) Runtime.RequestQuit();
        }
        protected override void OnApplicationQuit() => ToldOfQuit = true;
    }

    private sealed class ClosingWindow : IRenderBackend
    {
        public int Frames;
        public int ScreenWidth => 100;
        public int ScreenHeight => 100;
        public bool PacesFrames => true;
        /// <summary>
        /// Turns true once the third Render call has been counted, hence the expected result of 3
        /// frames.
        /// </summary>
        public bool IsCloseRequested => Frames >= 3;
        public void Render(HostRuntime runtime) => Frames++;
    }

    [Fact]
    public void Stops_after_the_frame_limit_and_shuts_the_host_down()
    {
        using var runtime = new HostRuntime();
        var probe = runtime.CreateObject("probe").AddComponent<QuitProbe>();
        Assert.Equal(5, new FrameLoop(runtime).Run(5));
        Assert.Equal(5, probe.Updates);
        Assert.True(probe.ToldOfQuit);
        Assert.True(runtime.HasQuit);
    }

    [Fact]
    public void What_runs_before_the_shutdown_still_finds_the_last_frames_objects()
    {
        using var runtime = new HostRuntime();
        var probe = runtime.CreateObject("probe").AddComponent<QuitProbe>();
        // Both start at the value that fails the assertions, so a callback that is never called
        // cannot pass unnoticed.
        var (alive, told) = (false, true);
        new FrameLoop(runtime).Run(3, () => (alive, told) = (HostObject.IsAlive(probe), probe.ToldOfQuit));
        Assert.True(alive, "the scene was destroyed before the last picture could be taken");
        Assert.False(told);
        Assert.True(runtime.HasQuit);
    }

    [Fact]
    public void Stops_on_a_quit_request_or_a_closed_window()
    {
        using (var runtime = new HostRuntime())
        {
            var probe = runtime.CreateObject("probe").AddComponent<QuitProbe>();
            probe.QuitAt = 4;
            Assert.Equal(4, new FrameLoop(runtime).Run(1000));
        }
        var window = new ClosingWindow();
        using (var runtime = new HostRuntime(new HostOptions { Renderer = window }))
            Assert.Equal(3, new FrameLoop(runtime).Run());
    }

    [Fact]
    public void Frames_are_paced_to_the_target_frame_rate_with_real_frame_times()
    {
        using var runtime = new HostRuntime();
        runtime.Time.TargetFrameRate = 50;
        var watch = Stopwatch.StartNew();
        new FrameLoop(runtime).Run(11);
        // Ten intervals of 20 ms lie between eleven frames; game time adds up the measured frame times.
        Assert.True(watch.Elapsed.TotalSeconds >= 0.19, $"11 frames at 50 fps took {watch.Elapsed.TotalMilliseconds} ms");
        // The stopwatch starts before the loop and is read after it, so the summed frame times
        // cannot exceed it; 0.19 leaves 10 ms of slack below the nominal 0.2 seconds.
        Assert.InRange(runtime.Time.Time, 0.19, watch.Elapsed.TotalSeconds);
    }
}

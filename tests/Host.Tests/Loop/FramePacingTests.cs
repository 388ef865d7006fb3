/*
 * Feeds FramePacing invented start times, and in one test an invented CPU clock, so its figures
 * can be worked out by hand. FrameStarted takes rising times with the target rate, Stopped closes
 * the run, and only then are the results and the ToString sentence read.
 */
using Halyard.Host.Loop;

namespace Halyard.Host.Tests.Loop;

public sealed class FramePacingTests
{
    /// <summary>Frame start times: a second of start-up, then frames of the given lengths.</summary>
    private static FramePacing Measure(params double[] frameSeconds)
    {
        var pacing = new FramePacing();
        pacing.FrameStarted(0, 60);
        var now = 1.0;
        pacing.FrameStarted(now, 60);
        // The time moves on before the call, so each start is also the previous frame's end;
        // Stopped at that same time adds no frame.
        foreach (var frame in frameSeconds) pacing.FrameStarted(now += frame, 60);
        pacing.Stopped(now);
        return pacing;
    }

    [Fact]
    public void Frames_after_the_first_second_are_measured_against_the_target()
    {
        var pacing = Measure(1 / 60.0, 0.0185, 0.0148, 1 / 60.0);
        Assert.Equal(4, pacing.Frames);
        Assert.Equal((1 / 60.0 * 2 + 0.0185 + 0.0148) / 4, pacing.MeanFrameSeconds, 9);
        // The early frame wins: 16.67 - 14.8 is 1.87 ms, against 18.5 - 16.67 = 1.83 ms for the
        // long one.
        Assert.Equal(1 / 60.0 - 0.0148, pacing.WorstOffTarget, 9);
        // Counts deviation both ways, so the short 14.8 ms frame is one of the two.
        Assert.Equal(2, pacing.LateFrames);
        Assert.Matches(@"^frame time 16\.\d\d ms on average, at most 1\.87 ms off the 16\.67 ms target \(2 of 4 frames more than 1 ms off\), CPU \d+\.\d% of one core over the last 0\.1 s$", pacing.ToString());
    }

    [Fact]
    public void A_run_shorter_than_a_second_says_it_is_too_short()
    {
        var pacing = new FramePacing();
        pacing.FrameStarted(0, 60);
        pacing.FrameStarted(0.5, 60);
        pacing.Stopped(0.6);
        Assert.Equal(0, pacing.Frames);
        Assert.Equal("too short to measure the frame pacing", pacing.ToString());
    }

    [Fact]
    public void The_cpu_share_is_the_steady_cost_of_the_last_seconds_for_the_run_and_for_each_screen()
    {
        // Start-up keeps a core busy for three seconds of a loading screen, then the main city costs 10%.
        var (now, cpu) = (0.0, 0.0);
        // The lambda captures the variable, so it reads whatever Run has added so far.
        var pacing = new FramePacing(() => TimeSpan.FromSeconds(cpu));
        void Run(string screen, double seconds, double share)
        {
            // The small margin keeps rounding in the summed sixtieths from adding an extra frame.
            for (var end = now + seconds; now < end - 1e-9;)
            {
                pacing.FrameStarted(now, 60, screen);
                now += 1 / 60.0;
                cpu += share / 60;
            }
        }
        Run("Loading", 3, 1.0);
        Run("MainCity", 12, 0.1);
        pacing.Stopped(now);

        Assert.Equal(0.1, pacing.CpuShare, 2);
        Assert.InRange(pacing.CpuSeconds, FramePacing.SteadySeconds, FramePacing.SteadySeconds + 1.1);
        // Loading is shown for 3 s but measured over 2, as the first second is start-up.
        Assert.Collection(pacing.Screens,
            loading => Assert.Equal(("Loading", 1.0, 2.0), (loading.Name, Math.Round(loading.Share, 2), Math.Round(loading.Seconds, 1))),
            city =>
            {
                Assert.Equal(("MainCity", 0.1, 12.0), (city.Name, Math.Round(city.Share, 2), Math.Round(city.Shown, 1)));
                Assert.InRange(city.Seconds, FramePacing.SteadySeconds, FramePacing.SteadySeconds + 1.1);
            });
        Assert.Matches(@"CPU 10\.0% of one core over the last 5\.\d s; by screen: Loading 100\.0% over its last 2\.0 s of 3\.0 s, MainCity 10\.0% over its last 5\.\d s of 12\.0 s$", pacing.ToString());
    }
}

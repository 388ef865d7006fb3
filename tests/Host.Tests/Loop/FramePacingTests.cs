/*
 * Checks the frame statistics by feeding in start times by hand, so that no real waiting is
 * needed. Only frames after the first second count; a shorter run yields no figures.
 */
using Halyard.Host.Loop;

namespace Halyard.Host.Tests.Loop;

public sealed class FramePacingTests
{
    /// <summary>Frame start times: a second of start-up, then frames of the given lengths.</summary>
    private static FramePacing Measure(params double[] frameSeconds)
    {
        var pacing = new FramePacing();
        // The starts at 0 and 1 use up the start-up second, so the first measured frame is the
        // first length passed in.
        pacing.FrameStarted(0, 60);
        var now = 1.0;
        pacing.FrameStarted(now, 60);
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
        // The short frame is the worst: 16.67 - 14.8 is 1.87 ms, against 1.83 ms for the long one.
        // Both are more than 1 ms off, so both count in LateFrames, early or late.
        Assert.Equal(1 / 60.0 - 0.0148, pacing.WorstOffTarget, 9);
        Assert.Equal(2, pacing.LateFrames);
        Assert.Matches(@"^frame time 16\.\d\d ms on average, at most 1\.87 ms off the 16\.67 ms target \(2 of 4 frames more than 1 ms off\), CPU \d+\.\d% of one core after the first second$", pacing.ToString());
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
}

/*
 * Checks the three ways StepUntil ends: its condition holds, its frame bound is reached or its
 * real-time bound runs out. Frame counts are taken relative to the start of the test.
 */
using Halyard.Host.Time;

namespace Halyard.Host.Tests.Loop;

/// <summary>The tests' pump: it stops by itself, on the condition, on its frame bound or on its wall-clock bound.</summary>
public sealed class ManualHostTests : IDisposable
{
    private readonly ManualHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void StepUntil_steps_until_the_condition_holds_and_no_further()
    {
        var start = _host.Runtime.Time.FrameCount;
        // Three frames of 0.25 s bring the simulated clock to 0.75.
        _host.StepUntil(() => _host.Runtime.Time.FrameCount - start == 3, dt: 0.25f);
        Assert.Equal(3, _host.Runtime.Time.FrameCount - start);
        Assert.Equal(0.75, _host.Runtime.Time.Time, precision: 6);

        // The condition is tested before the first step, so one that already holds costs no frame.
        _host.StepUntil(() => true);
        Assert.Equal(3, _host.Runtime.Time.FrameCount - start);
    }

    [Fact]
    public void StepUntil_fails_after_its_frame_bound_with_the_frames_stepped_and_what_it_waited_for()
    {
        var start = _host.Runtime.Time.FrameCount;
        var e = Assert.Throws<TimeoutException>(() => _host.StepUntil(() => false, maxFrames: 5, what: "the door"));
        Assert.Equal(5, _host.Runtime.Time.FrameCount - start);
        Assert.Equal("the door did not come true within 5 frames", e.Message);
    }

    [Fact]
    public void StepUntil_fails_after_its_wall_clock_bound_even_when_no_simulated_time_passes()
    {
        // With a dt of 0 the simulated clock stands still, so the real-time bound has to end the
        // wait. The rest of the message varies, hence the check of its start alone.
        var e = Assert.Throws<TimeoutException>(() => _host.StepUntil(() => false, dt: 0, wallSeconds: 0.05, what: "the reply"));
        Assert.StartsWith("the reply did not come true within 0.05 s of real time (", e.Message);
        Assert.Equal(0, _host.Runtime.Time.Time);
    }
}

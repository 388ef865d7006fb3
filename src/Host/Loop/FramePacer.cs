using Halyard.Host.Time;

namespace Halyard.Host.Loop;

/// <summary>
/// Holds frames to a target rate against a real-time clock by sleeping until the next frame is due. With the
/// system's high-resolution timer the wake-up is a fraction of a millisecond late, so an idle frame costs no
/// CPU; without one the last millisecond is made up by yielding the processor.
/// </summary>
public sealed class FramePacer(IClock clock)
{
    private double _nextFrameAt = double.NaN;

    public void WaitForNextFrame(int targetFrameRate)
    {
        if (targetFrameRate <= 0)
        {
            _nextFrameAt = double.NaN;
            return;
        }
        var interval = 1.0 / targetFrameRate;
        var now = clock.Now;
        // After a stall, start counting again from now instead of rushing frames to catch up.
        if (double.IsNaN(_nextFrameAt) || now - _nextFrameAt > interval) _nextFrameAt = now;
        for (var remaining = _nextFrameAt - now; remaining > 0; remaining = _nextFrameAt - clock.Now)
        {
            if (PreciseSleep.TrySleep(remaining)) continue;
            // Whole-millisecond sleeps overshoot by up to their granularity: stop short and yield the rest.
            if (remaining > 0.002) Thread.Sleep(TimeSpan.FromSeconds(remaining - 0.001));
            else Thread.Yield();
        }
        _nextFrameAt += interval;
    }
}

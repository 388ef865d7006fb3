using Halyard.Host.Time;

namespace Halyard.Host.Loop;

/// <summary>
/// Holds frames to a target rate against a real-time clock: sleeps for most of the wait and spins the last
/// millisecond, since sleeping alone overshoots by the scheduler's granularity.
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
        var remaining = _nextFrameAt - now;
        if (remaining > 0.002) Thread.Sleep(TimeSpan.FromSeconds(remaining - 0.001));
        while (clock.Now < _nextFrameAt) Thread.SpinWait(64);
        _nextFrameAt += interval;
    }
}

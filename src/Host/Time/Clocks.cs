using System.Diagnostics;

namespace Halyard.Host.Time;

/// <summary>Source of real (wall) time in seconds, independent of game time and time scale.</summary>
public interface IClock
{
    double Now { get; }
}

public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>Real time that only moves when told to; tests step frames with it.</summary>
public sealed class ManualClock : IClock
{
    private long _ticks;
    public double Now => Interlocked.Read(ref _ticks) / (double)TimeSpan.TicksPerSecond;

    public void Advance(double seconds) =>
        Interlocked.Add(ref _ticks, (long)Math.Round(seconds * TimeSpan.TicksPerSecond));
}

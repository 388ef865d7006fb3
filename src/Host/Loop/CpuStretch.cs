namespace Halyard.Host.Loop;

/// <summary>
/// The CPU time a process used over the last seconds of a stretch of wall time, from samples taken about once a
/// second: the steady cost, without the start of the stretch (loading, compiling) in it.
/// </summary>
internal sealed class CpuStretch(double startedAt, TimeSpan cpuAtStart)
{
    private readonly List<(double At, TimeSpan Cpu)> _samples = [(startedAt, cpuAtStart)];
    private double _lastSampleAt = startedAt;

    public double StartedAt { get; } = startedAt;

    /// <summary>Keeps a sample once a second, enough of them to cover <paramref name="window"/> seconds back.</summary>
    public void Sample(double now, Func<TimeSpan> cpu, double window)
    {
        if (now - _lastSampleAt < 1) return;
        _lastSampleAt = now;
        _samples.Add((now, cpu()));
        // The newest sample at or before the window's start stays, so the window is always covered.
        while (_samples.Count > 2 && now - _samples[1].At >= window) _samples.RemoveAt(0);
    }

    /// <summary>CPU seconds per wall second from the oldest sample kept to <paramref name="now"/>, and how many seconds that covers.</summary>
    public (double Share, double Seconds) ShareUntil(double now, TimeSpan cpu)
    {
        var (at, from) = _samples[0];
        var seconds = now - at;
        return (seconds > 0 ? (cpu - from).TotalSeconds / seconds : double.NaN, seconds);
    }
}

using System.Globalization;

namespace Halyard.Host.Loop;

/// <summary>
/// What a run of the frame loop cost once it settled: frame times against the target after the first second, and
/// the process's CPU time per second of wall time over the last <see cref="SteadySeconds"/> seconds, for the run and
/// for each screen it showed (a screen's own first second left out too). Start-up, compilation and the work of
/// changing screens belong to those first seconds, not to what the screen costs while it stays.
/// </summary>
public sealed class FramePacing(Func<TimeSpan>? cpuClock = null)
{
    private const double SettleSeconds = 1.0;
    /// <summary>How far back the CPU figures look.</summary>
    public const double SteadySeconds = 5.0;
    /// <summary>How far from the target a frame time may be and still count as on time.</summary>
    public const double Tolerance = 0.001;

    private readonly Func<TimeSpan> _cpu = cpuClock ?? (() => Environment.CpuUsage.TotalTime);
    private readonly List<(string Name, double Share, double Seconds, double Shown)> _screens = new();
    private double _startedAt = double.NaN;
    private double _settledAt = double.NaN;
    private double _lastAt;
    private double _worstOff;
    private double _target;
    private CpuStretch? _run;
    private (string Name, double StartedAt, CpuStretch? Settled)? _screen;

    /// <summary>Frames measured after the first second.</summary>
    public int Frames { get; private set; }
    /// <summary>Average frame time in seconds.</summary>
    public double MeanFrameSeconds => Frames > 0 ? (_lastAt - _settledAt) / Frames : double.NaN;
    /// <summary>Largest distance of one frame time from the target, in seconds; NaN without a target.</summary>
    public double WorstOffTarget => _target > 0 && Frames > 0 ? _worstOff : double.NaN;
    /// <summary>Frames whose time was more than <see cref="Tolerance"/> off the target.</summary>
    public int LateFrames { get; private set; }
    /// <summary>CPU time of the whole process per second of wall time over the run's last seconds (1 is one core kept busy).</summary>
    public double CpuShare { get; private set; } = double.NaN;
    /// <summary>Seconds the CPU share covers.</summary>
    public double CpuSeconds { get; private set; }
    /// <summary>Each screen shown long enough to settle, in the order they were left: its CPU share over its last seconds, the seconds that covers, and how long it was shown.</summary>
    public IReadOnlyList<(string Name, double Share, double Seconds, double Shown)> Screens => _screens;

    /// <summary>Notes the start of a frame at real time <paramref name="now"/>, paced to <paramref name="targetFrameRate"/>, showing <paramref name="screen"/>.</summary>
    public void FrameStarted(double now, int targetFrameRate, string? screen = null)
    {
        if (double.IsNaN(_startedAt)) _startedAt = now;
        _target = targetFrameRate > 0 ? 1.0 / targetFrameRate : 0;
        Track(now, screen);
        if (double.IsNaN(_settledAt))
        {
            if (now - _startedAt < SettleSeconds) return;
            _settledAt = _lastAt = now;
            _run = new CpuStretch(now, _cpu());
            return;
        }
        _run!.Sample(now, _cpu, SteadySeconds);
        if (_target > 0)
        {
            var off = Math.Abs(now - _lastAt - _target);
            _worstOff = Math.Max(_worstOff, off);
            if (off > Tolerance) LateFrames++;
        }
        _lastAt = now;
        Frames++;
    }

    private void Track(double now, string? screen)
    {
        if (_screen is { } current && current.Name == screen)
        {
            if (current.Settled is { } settled) settled.Sample(now, _cpu, SteadySeconds);
            else if (now - current.StartedAt >= SettleSeconds) _screen = current with { Settled = new CpuStretch(now, _cpu()) };
            return;
        }
        CloseScreen(now);
        _screen = screen is null ? null : (screen, now, null);
    }

    private void CloseScreen(double now)
    {
        if (_screen is not { Settled: { } settled } screen) return;
        var (share, seconds) = settled.ShareUntil(now, _cpu());
        if (seconds > 0) _screens.Add((screen.Name, share, seconds, now - screen.StartedAt));
    }

    /// <summary>Closes the measurement at real time <paramref name="now"/>.</summary>
    public void Stopped(double now)
    {
        CloseScreen(now);
        _screen = null;
        if (_run is null || now <= _settledAt) return;
        (CpuShare, CpuSeconds) = _run.ShareUntil(now, _cpu());
    }

    /// <summary>"frame time 16.67 ms on average, at most 0.12 ms off the 16.67 ms target (0 of 240 frames more than 1 ms off), CPU 0.4% of one core over the last 5.0 s; by screen: ...", or why not.</summary>
    public override string ToString()
    {
        if (Frames == 0) return "too short to measure the frame pacing";
        var text = string.Format(CultureInfo.InvariantCulture, "frame time {0:F2} ms on average", MeanFrameSeconds * 1000);
        if (_target > 0)
            text += string.Format(CultureInfo.InvariantCulture, ", at most {0:F2} ms off the {1:F2} ms target ({2} of {3} frames more than {4:F0} ms off)",
                _worstOff * 1000, _target * 1000, LateFrames, Frames, Tolerance * 1000);
        text += string.Format(CultureInfo.InvariantCulture, ", CPU {0:F1}% of one core over the last {1:F1} s", CpuShare * 100, CpuSeconds);
        if (_screens.Count == 0) return text;
        return text + "; by screen: " + string.Join(", ", _screens.Select(s =>
            string.Format(CultureInfo.InvariantCulture, "{0} {1:F1}% over its last {2:F1} s of {3:F1} s", s.Name, s.Share * 100, s.Seconds, s.Shown)));
    }
}

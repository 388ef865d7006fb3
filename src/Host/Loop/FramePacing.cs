using System.Diagnostics;
using System.Globalization;

namespace Halyard.Host.Loop;

/// <summary>
/// What a run of the frame loop cost once it settled: frame times against the target and the process's CPU time
/// per second of wall time. The first second is left out, since start-up and compilation belong to it.
/// </summary>
public sealed class FramePacing
{
    private const double SettleSeconds = 1.0;
    /// <summary>How far from the target a frame time may be and still count as on time.</summary>
    public const double Tolerance = 0.001;

    private double _startedAt = double.NaN;
    private double _settledAt = double.NaN;
    private TimeSpan _settledCpu;
    private double _lastAt;
    private double _worstOff;
    private double _target;

    /// <summary>Frames measured after the first second.</summary>
    public int Frames { get; private set; }
    /// <summary>Average frame time in seconds.</summary>
    public double MeanFrameSeconds => Frames > 0 ? (_lastAt - _settledAt) / Frames : double.NaN;
    /// <summary>Largest distance of one frame time from the target, in seconds; NaN without a target.</summary>
    public double WorstOffTarget => _target > 0 && Frames > 0 ? _worstOff : double.NaN;
    /// <summary>Frames whose time was more than <see cref="Tolerance"/> off the target.</summary>
    public int LateFrames { get; private set; }
    /// <summary>CPU time of the whole process per second of wall time (1 is one core kept busy).</summary>
    public double CpuShare { get; private set; } = double.NaN;

    /// <summary>Notes the start of a frame at real time <paramref name="now"/>, paced to <paramref name="targetFrameRate"/>.</summary>
    public void FrameStarted(double now, int targetFrameRate)
    {
        if (double.IsNaN(_startedAt)) _startedAt = now;
        _target = targetFrameRate > 0 ? 1.0 / targetFrameRate : 0;
        if (double.IsNaN(_settledAt))
        {
            if (now - _startedAt < SettleSeconds) return;
            _settledAt = _lastAt = now;
            _settledCpu = Process.GetCurrentProcess().TotalProcessorTime;
            return;
        }
        if (_target > 0)
        {
            var off = Math.Abs(now - _lastAt - _target);
            _worstOff = Math.Max(_worstOff, off);
            if (off > Tolerance) LateFrames++;
        }
        _lastAt = now;
        Frames++;
    }

    /// <summary>Closes the measurement at real time <paramref name="now"/>.</summary>
    public void Stopped(double now)
    {
        if (double.IsNaN(_settledAt) || now <= _settledAt) return;
        CpuShare = (Process.GetCurrentProcess().TotalProcessorTime - _settledCpu).TotalSeconds / (now - _settledAt);
    }

    /// <summary>"frame time 16.67 ms on average, at most 0.12 ms off the 16.67 ms target (0 of 240 frames more than 1 ms off), CPU 0.4% of one core ...", or why not.</summary>
    public override string ToString()
    {
        if (Frames == 0) return "too short to measure the frame pacing";
        var text = string.Format(CultureInfo.InvariantCulture, "frame time {0:F2} ms on average", MeanFrameSeconds * 1000);
        if (_target > 0)
            text += string.Format(CultureInfo.InvariantCulture, ", at most {0:F2} ms off the {1:F2} ms target ({2} of {3} frames more than {4:F0} ms off)",
                _worstOff * 1000, _target * 1000, LateFrames, Frames, Tolerance * 1000);
        return text + string.Format(CultureInfo.InvariantCulture, ", CPU {0:F1}% of one core after the first second", CpuShare * 100);
    }
}

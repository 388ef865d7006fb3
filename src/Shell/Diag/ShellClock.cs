using System.Diagnostics;
using Halyard.Host;

namespace Vantor;

/// <summary>Real time for the shell's timings and timeouts, not slowed or stopped by the time scale.</summary>
internal static class ShellClock
{
    private static readonly Stopwatch ProcessClock = Stopwatch.StartNew();

    /// <summary>Seconds of real time since the host started; without a host (a tool, a test's first line), since the process did.</summary>
    public static float RealTime =>
        (float)(HostRuntime.HasCurrent ? HostRuntime.Current.Time.RealTimeSinceStartup : ProcessClock.Elapsed.TotalSeconds);
}

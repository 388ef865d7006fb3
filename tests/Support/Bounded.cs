using System.Diagnostics;

namespace Halyard.Tests.Support;

/// <summary>
/// Waits for real threads or network I/O where no host frame is involved, never longer than a few seconds of real
/// time. A wait that steps a host is <see cref="Halyard.Host.Time.ManualHost.StepUntil"/>.
/// </summary>
public static class Bounded
{
    public const double DefaultSeconds = 5;

    public static void WaitUntil(Func<bool> condition, string what, double seconds = DefaultSeconds)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"gave up after {seconds} s waiting for {what}");
            Thread.Sleep(1);
        }
    }
}

using System.Diagnostics;
using Halyard.Host.Time;

namespace Halyard.Tools.Tests.ContentServer;

public static class HostPump
{
    /// <summary>
    /// Runs frames of <paramref name="dt"/> simulated seconds (none by default, so time limits do not run out while
    /// real transfers proceed) until the condition holds; gives the worker threads the processor between frames
    /// and fails after <paramref name="wallSeconds"/> of real time.
    /// </summary>
    public static void PumpUntil(this ManualHost host, Func<bool> condition, double wallSeconds = 20, float dt = 0f)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > wallSeconds) throw new TimeoutException($"condition not met within {wallSeconds} s");
            host.Step(dt);
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames for a short real time, for checks that nothing more arrives.</summary>
    public static void PumpFor(this ManualHost host, double wallSeconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < wallSeconds)
        {
            host.Step(0f);
            Thread.Sleep(1);
        }
    }
}

using System.Diagnostics;
using Halyard.Host.Time;

namespace Halyard.Tests.Support;

public static class HostPump
{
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

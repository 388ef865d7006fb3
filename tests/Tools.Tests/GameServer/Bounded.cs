using System.Diagnostics;
using Halyard.Host.Time;

namespace Halyard.Tools.Tests.GameServer;

/// <summary>Waits for real network I/O, never longer than a few seconds of real time.</summary>
internal static class Bounded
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

    /// <summary>Steps host frames until the condition holds, giving the network real time in between.</summary>
    public static void StepUntil(ManualHost host, Func<bool> condition, string what, float dt = 0.02f, double seconds = DefaultSeconds) =>
        WaitUntil(() =>
        {
            if (condition()) return true;
            host.Step(dt);
            return condition();
        }, what, seconds);
}

using Halyard.Host.Time;

namespace Halyard.Host.Tests.Bundles;

/// <summary>
/// Steps frames until work on a worker thread reads as done: it never does in the frame it started, and the
/// worker runs in real time, so the wait is bounded in wall time rather than in frames.
/// </summary>
internal static class WorkerWait
{
    public static void StepUntil(ManualHost host, Func<bool> done) =>
        Assert.True(SpinWait.SpinUntil(() =>
        {
            host.Step();
            return done();
        }, TimeSpan.FromSeconds(10)), "the worker's request did not end within 10 s");
}

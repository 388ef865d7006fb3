using System.Diagnostics;
using Halyard.Host.Platform;
using Halyard.Host.Rendering;

namespace Halyard.Host.Time;

/// <summary>A runtime on a manual clock: every Step is one frame of simulated time. Tests drive the host with it.</summary>
public sealed class ManualHost : IDisposable
{
    /// <summary>The simulated length of a frame unless a caller asks for another.</summary>
    public const float FrameSeconds = 1f / 60f;

    /// <summary>How long <see cref="StepUntil"/> waits in real time unless a caller asks for another bound.</summary>
    public const double DefaultWallSeconds = 20;

    public ManualHost(IRenderBackend? renderer = null, HostPlatform? platform = null)
    {
        Runtime = new HostRuntime(new HostOptions { Clock = Clock, Renderer = renderer, Platform = platform });
    }

    public ManualClock Clock { get; } = new();
    public HostRuntime Runtime { get; }

    /// <summary>Runs one frame that took <paramref name="dt"/> seconds.</summary>
    public void Step(float dt = FrameSeconds)
    {
        Clock.Advance(dt);
        Runtime.Tick(dt);
    }

    public void StepFrames(int frames, float dt = FrameSeconds)
    {
        for (var i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Steps frames of <paramref name="dt"/> until at least <paramref name="seconds"/> have passed.</summary>
    public void StepSeconds(double seconds, float dt = FrameSeconds)
    {
        var end = Runtime.Time.Time + seconds;
        while (Runtime.Time.Time < end - 1e-9) Step(dt);
    }

    /// <summary>
    /// Steps frames of <paramref name="dt"/> simulated seconds until the condition holds. Between frames the thread
    /// sleeps a millisecond, so worker threads and sockets get real time and simulated time cannot race ahead of
    /// them. Wall time only bounds the wait: past <paramref name="wallSeconds"/> of it, or past
    /// <paramref name="maxFrames"/> frames, the wait fails with a message that names <paramref name="what"/>.
    /// </summary>
    public void StepUntil(Func<bool> condition, int maxFrames = int.MaxValue, float dt = FrameSeconds,
        double wallSeconds = DefaultWallSeconds, string what = "the condition")
    {
        var watch = Stopwatch.StartNew();
        for (var frames = 0; !condition(); frames++)
        {
            if (frames >= maxFrames) throw new TimeoutException($"{what} did not come true within {maxFrames} frames");
            if (watch.Elapsed.TotalSeconds > wallSeconds)
                throw new TimeoutException($"{what} did not come true within {wallSeconds} s of real time ({frames} frames of {dt} s)");
            Step(dt);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Runtime.Shutdown();
        Runtime.Dispose();
    }
}

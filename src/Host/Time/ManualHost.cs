using Halyard.Host.Platform;
using Halyard.Host.Rendering;

namespace Halyard.Host.Time;

/// <summary>A runtime on a manual clock: every Step is one frame of simulated time. Tests drive the host with it.</summary>
public sealed class ManualHost : IDisposable
{
    public ManualHost(IRenderBackend? renderer = null, HostPlatform? platform = null)
    {
        Runtime = new HostRuntime(new HostOptions { Clock = Clock, Renderer = renderer, Platform = platform });
    }

    public ManualClock Clock { get; } = new();
    public HostRuntime Runtime { get; }

    /// <summary>Runs one frame that took <paramref name="dt"/> seconds.</summary>
    public void Step(float dt = 1f / 60f)
    {
        Clock.Advance(dt);
        Runtime.Tick(dt);
    }

    public void StepFrames(int frames, float dt = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Steps frames of <paramref name="dt"/> until at least <paramref name="seconds"/> have passed.</summary>
    public void StepSeconds(double seconds, float dt = 1f / 60f)
    {
        var end = Runtime.Time.Time + seconds;
        while (Runtime.Time.Time < end - 1e-9) Step(dt);
    }

    /// <summary>Steps frames until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 10_000, float dt = 1f / 60f)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Step(dt);
        }
        if (!condition()) throw new TimeoutException($"condition not met within {maxFrames} frames");
    }

    public void Dispose()
    {
        Runtime.Shutdown();
        Runtime.Dispose();
    }
}

using Halyard.Host.Logging;

namespace Halyard.Host.Loop;

/// <summary>
/// Runs a host in real time: one tick per frame with the measured frame time, paced to the target frame
/// rate unless the backend already waits for it, until a frame limit, a quit request or a closed window;
/// then shuts the host down.
/// </summary>
public sealed class FrameLoop(HostRuntime runtime)
{
    private readonly FramePacer _pacer = new(runtime.Clock);

    /// <summary>How the last run was paced; its figures end the loop's last log line.</summary>
    public FramePacing Pacing { get; private set; } = new();

    /// <summary>
    /// Runs until it should stop; <paramref name="maxFrames"/> null means no limit. <paramref name="beforeShutdown"/>
    /// runs once the frames stop, while the last frame's objects still stand. Returns the frames run.
    /// </summary>
    public int Run(int? maxFrames = null, Action? beforeShutdown = null)
    {
        var frames = 0;
        var last = runtime.Clock.Now;
        Pacing = new FramePacing();
        while (!ShouldStop(frames, maxFrames))
        {
            if (!runtime.Renderer.PacesFrames) _pacer.WaitForNextFrame(runtime.Time.TargetFrameRate);
            var now = runtime.Clock.Now;
            Pacing.FrameStarted(now, runtime.Time.TargetFrameRate, UI.ShownCanvases.Label(runtime));
            runtime.Tick((float)Math.Max(0, now - last));
            last = now;
            frames++;
        }
        Pacing.Stopped(runtime.Clock.Now);
        HostLog.Info($"Frame loop stopped after {frames} frames ({StopReason()}); {Pacing}; shutting down");
        beforeShutdown?.Invoke();
        runtime.Shutdown();
        return frames;
    }

    private bool ShouldStop(int frames, int? maxFrames) =>
        frames >= maxFrames || runtime.QuitRequested || runtime.Renderer.IsCloseRequested;

    private string StopReason() =>
        runtime.Renderer.IsCloseRequested ? "window closed"
        : runtime.QuitRequested ? "quit requested"
        : "frame limit";
}

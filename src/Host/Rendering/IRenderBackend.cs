namespace Halyard.Host.Rendering;

/// <summary>Draws a frame of the runtime. The headless backend draws nothing but keeps the frame's draw list.</summary>
public interface IRenderBackend
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    /// <summary>Dots per inch of the screen; 0 when the screen does not say.</summary>
    float ScreenDpi => 0;
    /// <summary>True when drawing a frame already waits for the target frame rate, so the frame loop does not.</summary>
    bool PacesFrames => false;
    /// <summary>The user asked to close the window.</summary>
    bool IsCloseRequested => false;
    void Render(HostRuntime runtime);
}

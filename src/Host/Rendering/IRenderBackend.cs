namespace Halyard.Host.Rendering;

/// <summary>Draws a frame of the runtime. The headless backend draws nothing but keeps the frame's draw list.</summary>
public interface IRenderBackend
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    void Render(HostRuntime runtime);
}

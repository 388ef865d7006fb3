namespace Halyard.Host.Rendering;

/// <summary>Renders nothing; the screen is a fixed size.</summary>
public sealed class HeadlessRenderBackend(int width = 576, int height = 1024) : IRenderBackend
{
    public int ScreenWidth { get; set; } = width;
    public int ScreenHeight { get; set; } = height;
    public int FramesRendered { get; private set; }

    public void Render(HostRuntime runtime) => FramesRendered++;
}

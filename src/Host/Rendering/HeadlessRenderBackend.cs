namespace Halyard.Host.Rendering;

/// <summary>Draws nothing on a screen of a fixed size, but builds and keeps each frame's draw list for tests to read.</summary>
public sealed class HeadlessRenderBackend(int width = 576, int height = 1024) : IRenderBackend
{
    private readonly CanvasPass _pass = new();

    public int ScreenWidth { get; set; } = width;
    public int ScreenHeight { get; set; } = height;
    public float ScreenDpi { get; set; }
    public int FramesRendered { get; private set; }
    /// <summary>The draw list of the last rendered frame.</summary>
    public DrawList LastFrame { get; } = new();

    public void Render(HostRuntime runtime)
    {
        _pass.Build(runtime, LastFrame, ScreenWidth, ScreenHeight);
        FramesRendered++;
    }
}

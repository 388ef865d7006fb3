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
    /// <summary>
    /// The shader this backend draws for materials naming <paramref name="shaderName"/>: that name, or the name of the
    /// same shader under another letter case (<see cref="ShaderNames.Match"/>); none when it has no such shader and
    /// those materials draw with the default one. A backend that draws nothing has every shader.
    /// </summary>
    string? FindShader(string shaderName) => shaderName;
    /// <summary>The draw list of the frame drawn last, for read-outs; none when the backend keeps none.</summary>
    DrawList? LastFrame => null;

    void Render(HostRuntime runtime);
}

using Halyard.Host.Rendering;
using Raylib_cs;
using StbImageWriteSharp;
using RL = Raylib_cs.Raylib;

namespace Halyard.Host.Raylib;

/// <summary>
/// Draws each frame into the window: clears to the background colour, then paints the canvas pass's draw
/// list, unless it shows exactly what the screen already shows and the window system kept that (nothing uncovered,
/// resized, restored or refocused it). The frame loop paces the frames: raylib's own wait spins through the end of
/// every frame.
/// </summary>
public sealed class RaylibRenderBackend : IRenderBackend, IDisposable
{
    public static readonly Color32 DefaultBackground = new(24, 28, 36);

    private readonly RaylibWindow _window;
    private readonly CanvasPass _pass = new();
    private readonly GpuTextures _textures = new();
    private readonly GpuRenderTargets _targets = new();
    private readonly ShaderEffects _shaders = new();
    private readonly DrawListPainter _painter;
    private readonly PresentedFrame _presented = new();
    private readonly ScreenCaptureKey _captureKey = new();

    public RaylibRenderBackend(RaylibWindow window)
    {
        _window = window;
        _painter = new DrawListPainter(_textures, _targets, _shaders);
        RL.SetTargetFPS(0);
    }

    public Color32 Background { get; set; } = DefaultBackground;
    public int ScreenWidth => _window.Width;
    public int ScreenHeight => _window.Height;
    public float ScreenDpi => _window.Dpi;
    public bool IsCloseRequested => _window.IsCloseRequested;
    /// <summary>The draw list of the last frame drawn.</summary>
    public DrawList LastFrame { get; } = new();

    /// <summary>Makes materials naming <paramref name="shaderName"/> draw with the effect <paramref name="create"/> makes (none: the default shader).</summary>
    public void RegisterShader(string shaderName, Func<ShaderEffect?> create) => _shaders.Register(shaderName, create);

    public string? FindShader(string shaderName) => _shaders.Find(shaderName);

    public void Render(HostRuntime runtime)
    {
        if ((_window.TakeChanges() & ~WindowChanges.Moved) != WindowChanges.None) _presented.Invalidate();
        _pass.Build(runtime, LastFrame, ScreenWidth, ScreenHeight);
        if (!_presented.NeedsDrawing(LastFrame))
        {
            // Nothing new to show: the window keeps the last frame, and only its events are taken in.
            RL.PollInputEvents();
            return;
        }
        _captureKey.BeforeDrawing();
        RL.BeginDrawing();
        _painter.Paint(LastFrame, Background);
        RL.EndDrawing();
        _captureKey.AfterDrawing();
        _presented.Presented(LastFrame);
    }

    /// <summary>Has the next frame drawn even when it shows what the screen already shows.</summary>
    public void RedrawNextFrame() => _presented.Invalidate();

    /// <summary>Draws the last frame once more and saves what the window shows as a PNG file.</summary>
    public unsafe void SaveScreenshot(string path)
    {
        RL.BeginDrawing();
        _painter.Paint(LastFrame, Background);
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        RL.EndDrawing();
        try
        {
            var rgba = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using var file = File.Create(path);
            new ImageWriter().WritePng(rgba, image.Width, image.Height, ColorComponents.RedGreenBlueAlpha, file);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        _painter.Dispose();
        _shaders.Dispose();
        _targets.Dispose();
        _textures.Dispose();
    }
}

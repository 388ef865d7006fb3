using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Halyard.Host.Raylib;

/// <summary>The desktop window (one per process, as raylib allows).</summary>
public sealed class RaylibWindow : IDisposable
{
    public const int DefaultWidth = 576;
    public const int DefaultHeight = 1024;
    private bool _open;

    private RaylibWindow(string graphicsDeviceVersion)
    {
        _open = true;
        GraphicsDeviceVersion = graphicsDeviceVersion;
    }

    /// <summary>Opens a resizable window; throws when the machine has no display to open it on.</summary>
    public static RaylibWindow Open(int width = DefaultWidth, int height = DefaultHeight, string title = "Halyard")
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady())
            throw new InvalidOperationException("cannot open a window (no display?); use --headless to run without one");
        // Escape is a game key, not a way to close the window.
        RL.SetExitKey(KeyboardKey.Null);
        var gl = Rlgl.GetVersion() switch
        {
            GlVersion.OpenGl11 => "OpenGL 1.1",
            GlVersion.OpenGl21 => "OpenGL 2.1",
            GlVersion.OpenGl33 => "OpenGL 3.3",
            GlVersion.OpenGl43 => "OpenGL 4.3",
            GlVersion.OpenGlEs20 => "OpenGL ES 2.0",
            var other => other.ToString(),
        };
        return new RaylibWindow($"{gl} (raylib {RL.RAYLIB_VERSION})");
    }

    public string GraphicsDeviceVersion { get; }
    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();
    public bool IsCloseRequested => RL.WindowShouldClose();

    /// <summary>Dots per inch of the monitor the window is on, from its physical size; 0 when the monitor does not report one (Xvfb).</summary>
    public float Dpi
    {
        get
        {
            var monitor = RL.GetCurrentMonitor();
            var millimetres = RL.GetMonitorPhysicalWidth(monitor);
            return millimetres > 0 ? RL.GetMonitorWidth(monitor) / (millimetres / 25.4f) : 0;
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        RL.CloseWindow();
    }
}

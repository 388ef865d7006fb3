using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Halyard.Host.Raylib;

/// <summary>The desktop window (one per process, as raylib allows).</summary>
public sealed class RaylibWindow : IDisposable
{
    public const int DefaultWidth = 576;
    public const int DefaultHeight = 1024;
    /// <summary>Without X events, how often the window's position (a round trip of its own) is looked at to notice a move.</summary>
    private const int PositionCheckFrames = 30;

    private readonly X11WindowEvents? _events;
    private bool _open;
    private WindowMonitors? _monitors;
    private bool _wasFocused = true;
    private bool _wasMinimized;
    private int _framesToPositionCheck;
    private Vector2 _position;

    private RaylibWindow(string graphicsDeviceVersion)
    {
        _open = true;
        GraphicsDeviceVersion = graphicsDeviceVersion;
        _events = X11WindowEvents.Open();
    }

    /// <summary>
    /// Opens a resizable window; throws when the machine has no display to open it on. With
    /// <paramref name="fitToScreen"/> a window that does not fit the work area of its monitor is shrunk to it,
    /// keeping its shape, and centred on it.
    /// </summary>
    public static RaylibWindow Open(int width = DefaultWidth, int height = DefaultHeight, string title = "Halyard", bool fitToScreen = false)
    {
        const string noDisplay = "cannot open a window (no display?); use --headless to run without one";
        // raylib goes on setting up after its window system failed to start, and crashes the process doing so.
        if (!X11WindowEvents.ServerAnswers()) throw new InvalidOperationException(noDisplay);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException(noDisplay);
        if (fitToScreen) FitToScreen(width, height);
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

    /// <summary>The monitor's work area where the window manager says it (within the window's monitor), else the whole monitor.</summary>
    private static void FitToScreen(int width, int height)
    {
        var monitor = RL.GetCurrentMonitor();
        var position = RL.GetMonitorPosition(monitor);
        var screen = ((int)position.X, (int)position.Y, RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
        if (screen.Item3 <= 0 || screen.Item4 <= 0) return;
        var workArea = X11WindowEvents.WorkArea() is { } area ? Intersect(area, screen) : null;
        var (x, y, w, h) = WindowFit.Into(width, height, workArea ?? screen, titleBar: workArea is not null);
        if (w == width && h == height) return;
        RL.SetWindowSize(w, h);
        RL.SetWindowPosition(x, y);
    }

    private static (int X, int Y, int Width, int Height)? Intersect((int X, int Y, int Width, int Height) a, (int X, int Y, int Width, int Height) b)
    {
        var (left, top) = (Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
        var (right, bottom) = (Math.Min(a.X + a.Width, b.X + b.Width), Math.Min(a.Y + a.Height, b.Y + b.Height));
        return right > left && bottom > top ? (left, top, right - left, bottom - top) : null;
    }

    public string GraphicsDeviceVersion { get; }
    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();
    public bool IsCloseRequested => RL.WindowShouldClose();

    /// <summary>Dots per inch of the monitor the window is on, from its physical size; 0 when the monitor does not report one (Xvfb).</summary>
    public float Dpi => Monitors.Dpi;

    /// <summary>Pixel sizes of the monitors, the window's own first, as last read.</summary>
    public IReadOnlyList<(int Width, int Height)> MonitorSizes => Monitors.Sizes;

    private WindowMonitors Monitors => _monitors ??= WindowMonitors.Read();

    /// <summary>
    /// Once a frame, after the window's events were taken in: what happened to the window since the last call. The
    /// monitors are read again when the window moved, resized, or came back from being minimised or unfocused.
    /// </summary>
    public WindowChanges TakeChanges()
    {
        var changes = _events?.Poll() ?? WindowChanges.None;
        if (RL.IsWindowResized()) changes |= WindowChanges.Resized;
        var focused = RL.IsWindowFocused();
        if (focused && !_wasFocused) changes |= WindowChanges.Refocused;
        var minimized = RL.IsWindowMinimized();
        if (_wasMinimized && !minimized) changes |= WindowChanges.Restored;
        (_wasFocused, _wasMinimized) = (focused, minimized);
        if (_events is null && --_framesToPositionCheck <= 0)
        {
            _framesToPositionCheck = PositionCheckFrames;
            var position = RL.GetWindowPosition();
            if (position != _position) changes |= WindowChanges.Moved;
            _position = position;
        }
        if (changes != WindowChanges.None && changes != WindowChanges.Exposed) _monitors = null;
        return changes;
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _events?.Dispose();
        RL.CloseWindow();
    }
}

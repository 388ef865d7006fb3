using System.Runtime.InteropServices;

namespace Halyard.Host.Raylib;

/// <summary>
/// The window's X events that raylib does not pass on, on a connection of our own to the same X server: uncovered
/// parts (a window system without a compositor does not keep what was under another window), moves, and coming
/// back from being unmapped or unfocused. Reading them takes no round trip to the server, so it costs nothing
/// each frame. Where there is no X server (another platform, or no libX11) there are none.
/// </summary>
internal sealed unsafe partial class X11WindowEvents : IDisposable
{
    private const string Library = "libX11.so.6";
    private const int Expose = 12, FocusIn = 9, MapNotify = 19, ConfigureNotify = 22;
    private const nint ExposureMask = 1 << 15, StructureNotifyMask = 1 << 17, FocusChangeMask = 1 << 21;
    /// <summary>XEvent is a union of 24 longs.</summary>
    private const int EventBytes = 24 * 8;

    private nint _display;

    private X11WindowEvents(nint display) => _display = display;

    /// <summary>Events of the X window <paramref name="window"/>, or none when there is no X server to ask.</summary>
    public static X11WindowEvents? Open(nint window)
    {
        if (!OperatingSystem.IsLinux() || window == 0) return null;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return null;
            XSelectInput(display, window, ExposureMask | StructureNotifyMask | FocusChangeMask);
            XFlush(display);
            return new X11WindowEvents(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>What the events since the last call say happened.</summary>
    public WindowChanges Poll()
    {
        if (_display == 0) return WindowChanges.None;
        var changes = WindowChanges.None;
        var buffer = stackalloc byte[EventBytes];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, buffer);
            changes |= *(int*)buffer switch
            {
                Expose => WindowChanges.Exposed,
                ConfigureNotify => WindowChanges.Moved,
                MapNotify => WindowChanges.Restored,
                FocusIn => WindowChanges.Refocused,
                _ => WindowChanges.None,
            };
        }
        return changes;
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }

    [LibraryImport(Library)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(Library)] private static partial int XSelectInput(nint display, nint window, nint mask);
    [LibraryImport(Library)] private static partial int XFlush(nint display);
    [LibraryImport(Library)] private static partial int XPending(nint display);
    [LibraryImport(Library)] private static partial int XNextEvent(nint display, byte* eventReturn);
    [LibraryImport(Library)] private static partial int XCloseDisplay(nint display);
}

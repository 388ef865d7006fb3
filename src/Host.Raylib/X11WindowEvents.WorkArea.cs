namespace Halyard.Host.Raylib;

internal sealed unsafe partial class X11WindowEvents
{
    /// <summary>
    /// The desktop's work area (the screen less the panels and docks of the desktop), as the window manager
    /// publishes it on the root window; null without an X server, or under one with no window manager (Xvfb).
    /// </summary>
    public static (int X, int Y, int Width, int Height)? WorkArea()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return null;
            try
            {
                var atom = XInternAtom(display, "_NET_WORKAREA", 1);
                if (atom == 0) return null;
                if (XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 4, 0, CardinalAtom, out _, out var format, out var items, out _, out var value) != 0 || value == null)
                    return null;
                try
                {
                    // Format 32 comes as C longs, one per item.
                    var area = (long*)value;
                    return format == 32 && items >= 4 && area[2] > 0 && area[3] > 0 ? ((int)area[0], (int)area[1], (int)area[2], (int)area[3]) : null;
                }
                finally
                {
                    XFree(value);
                }
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}

using System.Runtime.InteropServices;

namespace Halyard.Host.Raylib;

/// <summary>
/// The window's X events that raylib does not pass on, on a connection of our own to the same X server: uncovered
/// parts (a window system without a compositor does not keep what was under another window), moves, and coming
/// back from being unmapped or unfocused. Reading them takes no round trip to the server, so it costs nothing
/// each frame. raylib does not give the X window's id, so it is found by the process id the window carries
/// (_NET_WM_PID). Errors on this connection (a window that went away while it was looked at) are ignored rather than
/// ending the process, as Xlib would. Where there is no X server (another platform, or no libX11) there are none.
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

    private const int SearchDepth = 3;
    private const nint CardinalAtom = 6;
    private static nint _ours;
    private static delegate* unmanaged<nint, nint, int> _otherErrors;

    /// <summary>Whether a window can be opened as far as X goes: elsewhere than Linux always; on Linux when an X server answers.</summary>
    public static bool ServerAnswers()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Events of this process's X window, or none when there is no X server to ask or no such window.</summary>
    public static X11WindowEvents? Open()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return null;
            if (_ours == 0) _otherErrors = XSetErrorHandler(&OnError);
            _ours = display;
            var window = FindWindow(display, XDefaultRootWindow(display), XInternAtom(display, "_NET_WM_PID", 0), Environment.ProcessId, SearchDepth);
            if (window == 0)
            {
                XCloseDisplay(display);
                return null;
            }
            XSelectInput(display, window, ExposureMask | StructureNotifyMask | FocusChangeMask);
            XFlush(display);
            return new X11WindowEvents(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The first window below <paramref name="parent"/> (a window manager puts ours inside its frame) whose _NET_WM_PID is <paramref name="pid"/>.</summary>
    private static nint FindWindow(nint display, nint parent, nint pidAtom, int pid, int depth)
    {
        if (XQueryTree(display, parent, out _, out _, out var children, out var count) == 0 || children == null) return 0;
        try
        {
            for (var i = 0; i < count; i++)
                if (PidOf(display, children[i], pidAtom) == pid) return children[i];
            if (depth > 1)
                for (var i = 0; i < count; i++)
                    if (FindWindow(display, children[i], pidAtom, pid, depth - 1) is var found and not 0) return found;
            return 0;
        }
        finally
        {
            XFree(children);
        }
    }

    private static long PidOf(nint display, nint window, nint pidAtom)
    {
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, CardinalAtom, out _, out var format, out var items, out _, out var value) != 0 || value == null)
            return -1;
        var pid = format == 32 && items == 1 ? *(long*)value : -1;
        XFree(value);
        return pid;
    }

    [UnmanagedCallersOnly]
    private static int OnError(nint display, nint error) =>
        display == _ours || _otherErrors == null ? 0 : _otherErrors(display, error);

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
    [LibraryImport(Library)] private static partial delegate* unmanaged<nint, nint, int> XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);
    [LibraryImport(Library)] private static partial nint XDefaultRootWindow(nint display);
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)] private static partial nint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(Library)] private static partial int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint* children, out int count);
    [LibraryImport(Library)]
    private static partial int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete, nint type,
        out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* value);
    [LibraryImport(Library)] private static partial int XFree(void* data);
    [LibraryImport(Library)] private static partial int XSelectInput(nint display, nint window, nint mask);
    [LibraryImport(Library)] private static partial int XFlush(nint display);
    [LibraryImport(Library)] private static partial int XPending(nint display);
    [LibraryImport(Library)] private static partial int XNextEvent(nint display, byte* eventReturn);
    [LibraryImport(Library)] private static partial int XCloseDisplay(nint display);
}

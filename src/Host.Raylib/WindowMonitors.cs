using RL = Raylib_cs.Raylib;

namespace Halyard.Host.Raylib;

/// <summary>
/// The monitors as the window last read them: the one it is on first, with its dots per inch. Each of these
/// questions is a round trip to the X server (hundreds of microseconds under Xvfb), so the window reads them once
/// and again only when it moved, resized or came back.
/// </summary>
internal sealed class WindowMonitors
{
    private WindowMonitors((int Width, int Height)[] sizes, float dpi) => (Sizes, Dpi) = (sizes, dpi);

    public static readonly WindowMonitors None = new([], 0);

    /// <summary>Pixel sizes of the monitors, the window's own first.</summary>
    public (int Width, int Height)[] Sizes { get; }
    /// <summary>Dots per inch of the window's monitor from its physical size; 0 when it does not say (Xvfb).</summary>
    public float Dpi { get; }

    public static WindowMonitors Read()
    {
        var count = RL.GetMonitorCount();
        if (count <= 0) return None;
        var current = Math.Clamp(RL.GetCurrentMonitor(), 0, count - 1);
        var sizes = new (int, int)[count];
        sizes[0] = (RL.GetMonitorWidth(current), RL.GetMonitorHeight(current));
        for (int m = 0, next = 1; m < count; m++)
            if (m != current) sizes[next++] = (RL.GetMonitorWidth(m), RL.GetMonitorHeight(m));
        var widthMm = RL.GetMonitorPhysicalWidth(current);
        return new WindowMonitors(sizes, widthMm > 0 ? sizes[0].Item1 / (widthMm / 25.4f) : 0);
    }
}

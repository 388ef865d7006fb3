namespace Halyard.Host.Raylib;

/// <summary>
/// The size a window of a wanted size gets on a screen area: the same shape, shrunk (never grown) until it fits
/// with room for the window manager's title bar, and where it goes to sit in the middle of the area.
/// </summary>
public static class WindowFit
{
    /// <summary>Pixels left above the window for a title bar where a window manager draws one.</summary>
    public const int TitleBarAllowance = 40;

    public static (int X, int Y, int Width, int Height) Into(int width, int height, (int X, int Y, int Width, int Height) area, bool titleBar)
    {
        var roomHeight = area.Height - (titleBar ? TitleBarAllowance : 0);
        var scale = Math.Min(1.0, Math.Min((double)area.Width / width, (double)roomHeight / height));
        var (w, h) = ((int)Math.Floor(width * scale), (int)Math.Floor(height * scale));
        return (area.X + (area.Width - w) / 2, area.Y + (titleBar ? TitleBarAllowance : 0) + (roomHeight - h) / 2, w, h);
    }
}

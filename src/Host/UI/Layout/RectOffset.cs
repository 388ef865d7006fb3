namespace Halyard.Host.UI.Layout;

/// <summary>Padding inside a layout group's rectangle, in local units.</summary>
public struct RectOffset
{
    public int Left;
    public int Right;
    public int Top;
    public int Bottom;

    public readonly int Horizontal => Left + Right;
    public readonly int Vertical => Top + Bottom;
}

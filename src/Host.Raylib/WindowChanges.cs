namespace Halyard.Host.Raylib;

/// <summary>What happened to the window since the frame before.</summary>
[Flags]
public enum WindowChanges
{
    None = 0,
    /// <summary>Part of the window was uncovered: what it showed there may be gone.</summary>
    Exposed = 1,
    Moved = 2,
    Resized = 4,
    Refocused = 8,
    Restored = 16,
}

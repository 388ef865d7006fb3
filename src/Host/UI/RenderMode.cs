namespace Halyard.Host.UI;

/// <summary>
/// How a canvas is placed. A camera canvas without a camera is drawn like an overlay, below the overlays.
/// </summary>
public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera }

namespace Halyard.Host.UI;

/// <summary>
/// How a canvas is placed. Overlay canvases span the screen and draw over everything; camera canvases span
/// their camera's view at <see cref="Canvas.PlaneDistance"/> and draw with it (without a camera they draw like
/// overlays, below them); world canvases stay where their transform puts them and draw with every camera that
/// sees their layer.
/// </summary>
public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

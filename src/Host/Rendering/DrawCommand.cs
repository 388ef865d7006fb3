using System.Numerics;
using Halyard.Host.Assets;

namespace Halyard.Host.Rendering;

public enum DrawKind { Solid, Textured }

/// <summary>
/// One quad of a frame, in screen pixels with y down. Corners are given separately because rotated and
/// scaled UI is not axis-aligned. UVs address the texture with v down (rows from the top), so the quad's
/// top-left corner samples (UvMin.X, UvMin.Y).
/// </summary>
public readonly record struct DrawCommand(
    DrawKind Kind,
    Texture2D? Texture,
    Vector2 TopLeft,
    Vector2 TopRight,
    Vector2 BottomRight,
    Vector2 BottomLeft,
    Vector2 UvMin,
    Vector2 UvMax,
    Color32 Color,
    HostObject? Source);

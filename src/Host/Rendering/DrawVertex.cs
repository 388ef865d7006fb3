using System.Numerics;

namespace Halyard.Host.Rendering;

/// <summary>
/// A vertex as drawn: position in target pixels (y down, origin top-left), texture coordinate (v down, rows from
/// the top of the texture) and colour.
/// </summary>
public record struct DrawVertex(Vector2 Position, Vector2 Uv, Color32 Color);

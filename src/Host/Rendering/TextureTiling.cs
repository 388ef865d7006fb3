using System.Numerics;
using Halyard.Host.Assets;

namespace Halyard.Host.Rendering;

/// <summary>
/// A material's main-texture scale and offset, applied to texture coordinates as they are drawn, as the default
/// shader does: moving the offset scrolls the texture across a mesh that stays put (textures repeat).
/// </summary>
public readonly record struct TextureTiling(Vector2 Scale, Vector2 Offset)
{
    public static readonly TextureTiling None = new(Vector2.One, Vector2.Zero);

    public static TextureTiling Of(Material? material) =>
        material is null ? None : new TextureTiling(material.MainTextureScale, material.MainTextureOffset);

    /// <summary>
    /// A draw-list coordinate (v from the top row) tiled. Scale and offset are authored with v up, so a positive
    /// y offset moves the texture down the mesh.
    /// </summary>
    public Vector2 Apply(Vector2 uv) => new(uv.X * Scale.X + Offset.X, 1 - ((1 - uv.Y) * Scale.Y + Offset.Y));
}

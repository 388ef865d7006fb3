using System.Numerics;
using Halyard.Host.Assets;

namespace Halyard.Host.Rendering;

/// <summary>
/// What a graphic draws through: quads given in its own local space (y up), placed on screen by the
/// canvas pass. Keeps graphics free of screen maths and of the draw list's layout.
/// </summary>
public sealed class CanvasDrawContext
{
    private DrawList _list = null!;
    private Matrix4x4 _localToScreen;
    private HostObject? _source;

    internal void Begin(DrawList list, HostObject source, in Matrix4x4 localToScreen)
    {
        _list = list;
        _source = source;
        _localToScreen = localToScreen;
    }

    /// <summary>Screen pixels per local unit along x; texts rasterise at this scale.</summary>
    public float PixelsPerUnit => MathF.Sqrt(_localToScreen.M11 * _localToScreen.M11 + _localToScreen.M12 * _localToScreen.M12);

    public void AddSolid(Rect local, Color color) =>
        Add(DrawKind.Solid, null, local, Vector2.Zero, Vector2.One, color);

    /// <summary>A textured quad; <paramref name="source"/> is the texture region in pixels, rows from the top.</summary>
    public void AddTextured(Texture2D texture, Rect local, Rect source, Color color)
    {
        var size = new Vector2(texture.Width, texture.Height);
        Add(DrawKind.Textured, texture, local, source.Min / size, source.Max / size, color);
    }

    private void Add(DrawKind kind, Texture2D? texture, Rect local, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        var m = _localToScreen;
        _list.Add(new DrawCommand(kind, texture,
            ToScreen(local.X, local.Y + local.Height, m),
            ToScreen(local.X + local.Width, local.Y + local.Height, m),
            ToScreen(local.X + local.Width, local.Y, m),
            ToScreen(local.X, local.Y, m),
            uvMin, uvMax, color.ToColor32(), _source));
    }

    private static Vector2 ToScreen(float x, float y, in Matrix4x4 m) =>
        new(x * m.M11 + y * m.M21 + m.M41, x * m.M12 + y * m.M22 + m.M42);
}

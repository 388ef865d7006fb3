using System.Numerics;
using Raylib_cs;

namespace Halyard.Bench;

/// <summary>
/// The drawing anchor: an <see cref="AnchorScene"/> drawn as a plain Raylib-cs program draws a screen, with
/// DrawTexturePro for each quad and DrawTextEx for each text, the text in a raylib font loaded from the same font
/// file at the same pixel size (raylib's own glyph atlas). Needs the window open.
/// </summary>
internal sealed unsafe class AnchorPainter : IDisposable
{
    private static readonly Color Background = new(24, 28, 36, 255);
    private readonly AnchorScene _scene;
    private readonly Texture2D[] _textures;
    private readonly Font[] _fonts;

    public AnchorPainter(AnchorScene scene)
    {
        _scene = scene;
        _textures = scene.Textures.Select(Upload).ToArray();
        _fonts = scene.Elements.Select(e => e.Text is { } text ? LoadFont(e.FontFile!, e.PixelSize, text) : default).ToArray();
        foreach (var font in _fonts.Where(f => f.Texture.Id != 0)) Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
    }

    /// <summary>The text's characters at its pixel size, in an atlas of their own.</summary>
    private static Font LoadFont(string file, int pixelSize, string text)
    {
        var codepoints = text.EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        return Raylib.LoadFontEx(file, pixelSize, codepoints, codepoints.Length);
    }

    private static Texture2D Upload(AnchorTexture texture)
    {
        Texture2D loaded;
        if (texture.File is { } file) loaded = Raylib.LoadTexture(file);
        else
        {
            fixed (byte* pixels = texture.Pixels)
                loaded = Raylib.LoadTextureFromImage(new Image
                {
                    Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
                });
        }
        Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear);
        return loaded;
    }

    /// <summary>One frame: clear, every element in order, present.</summary>
    public void DrawFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
        for (var i = 0; i < _scene.Elements.Count; i++)
        {
            var e = _scene.Elements[i];
            var color = new Color(e.Color[0], e.Color[1], e.Color[2], e.Color[3]);
            if (e.Text is { } text) Raylib.DrawTextEx(_fonts[i], text, new Vector2(e.X, e.Y), e.PixelSize, 0, color);
            else if (e.Texture < 0) Raylib.DrawRectangleRec(new Rectangle(e.X, e.Y, e.Width, e.Height), color);
            else
            {
                var t = _textures[e.Texture];
                var source = new Rectangle(e.U0 * t.Width, e.V0 * t.Height, (e.U1 - e.U0) * t.Width, (e.V1 - e.V0) * t.Height);
                Raylib.DrawTexturePro(t, source, new Rectangle(e.X, e.Y, e.Width, e.Height), Vector2.Zero, 0, color);
            }
        }
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        foreach (var font in _fonts.Where(f => f.Texture.Id != 0)) Raylib.UnloadFont(font);
        foreach (var texture in _textures) Raylib.UnloadTexture(texture);
    }
}

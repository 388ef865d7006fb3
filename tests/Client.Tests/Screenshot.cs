/*
 * Loads an image file into memory with four channels per pixel, so that the window tests can check
 * single colours by column and row.
 */
using StbImageSharp;

namespace Halyard.Client.Tests;

/// <summary>A decoded PNG screenshot with rows from the top.</summary>
internal sealed class Screenshot
{
    private readonly ImageResult _image;

    public Screenshot(string path)
    {
        using var file = File.OpenRead(path);
        _image = ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);
    }

    public int Width => _image.Width;
    public int Height => _image.Height;

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // Four bytes a pixel, row after row: in a picture 576 wide, (5, 1) starts at byte (576
            // + 5) * 4 = 2324.
            var i = (y * Width + x) * 4;
            return (_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]);
        }
    }
}

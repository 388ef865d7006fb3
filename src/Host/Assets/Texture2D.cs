using StbImageSharp;

namespace Halyard.Host.Assets;

/// <summary>
/// A texture held as CPU pixels (RGBA, 8 bits per channel, rows from the top). The render backend
/// uploads it on first draw and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture2D : Texture
{
    public const string PixelFormat = "RGBA32";

    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
    }

    /// <summary>Decodes a PNG (or any image StbImage reads) into an RGBA texture.</summary>
    public static Texture2D FromImage(string name, byte[] encoded)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"image '{name}' does not decode: {e.Message}", e);
        }
        return new Texture2D(image.Width, image.Height, image.Data) { Name = name };
    }

    public override int Width { get; }
    public override int Height { get; }
    public byte[] Pixels { get; }
    /// <summary>Bumped by <see cref="MarkChanged"/> so backends know to upload again.</summary>
    public int Version { get; private set; }
    /// <summary>CPU textures carry one level; the backend may build its own mipmaps.</summary>
    public int MipmapCount => 1;
    public string Format => PixelFormat;
    public override long RuntimeMemorySize => Pixels.LongLength;

    public void MarkChanged() => Version++;

    /// <summary>Hands the changed pixels to the backend; the same as <see cref="MarkChanged"/>.</summary>
    public void Apply() => MarkChanged();

    public Color32 GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = c.R;
        Pixels[i + 1] = c.G;
        Pixels[i + 2] = c.B;
        Pixels[i + 3] = c.A;
    }

    /// <summary>The pixels of a block, row by row from its top row.</summary>
    public Color32[] GetPixels(int x, int y, int width, int height)
    {
        CheckBlock(x, y, width, height);
        var block = new Color32[width * height];
        for (var row = 0; row < height; row++)
            for (var col = 0; col < width; col++)
                block[row * width + col] = GetPixel(x + col, y + row);
        return block;
    }

    public void SetPixels(int x, int y, int width, int height, ReadOnlySpan<Color32> block)
    {
        CheckBlock(x, y, width, height);
        if (block.Length != width * height) throw new ArgumentException($"block holds {block.Length} pixels, not {width}x{height}", nameof(block));
        for (var row = 0; row < height; row++)
            for (var col = 0; col < width; col++)
                SetPixel(x + col, y + row, block[row * width + col]);
    }

    /// <summary>Copies a block of another texture into this one.</summary>
    public void CopyFrom(Texture2D source, int sourceX, int sourceY, int width, int height, int x, int y)
    {
        source.CheckBlock(sourceX, sourceY, width, height);
        CheckBlock(x, y, width, height);
        for (var row = 0; row < height; row++)
            Array.Copy(source.Pixels, ((sourceY + row) * source.Width + sourceX) * 4, Pixels, ((y + row) * Width + x) * 4, width * 4);
    }

    private void CheckBlock(int x, int y, int width, int height)
    {
        if (x < 0 || y < 0 || width < 0 || height < 0 || x + width > Width || y + height > Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"block {x},{y} {width}x{height} is outside the {Width}x{Height} texture");
    }
}

/*
 * Checks block access, the version counter, the memory size and image decoding on textures small
 * enough to work out by hand.
 */
using Halyard.Host.Assets;

namespace Halyard.Host.Tests.Assets;

public sealed class Texture2DTests
{
    [Fact]
    public void Blocks_read_and_write_row_by_row_and_applying_bumps_the_version()
    {
        var t = new Texture2D(4, 3);
        // Red carries the index. In a block 3 wide placed at (1, 1), index 3 starts the second row
        // and lands on (1, 2).
        var block = Enumerable.Range(0, 6).Select(i => new Color32((byte)i, 0, 0)).ToArray();
        t.SetPixels(1, 1, 3, 2, block);
        t.Apply();

        Assert.Equal(1, t.Version);
        Assert.Equal(new Color32(3, 0, 0), t.GetPixel(1, 2));
        Assert.Equal(block, t.GetPixels(1, 1, 3, 2));
        Assert.Equal(default, t.GetPixel(0, 0));
        Assert.Equal(4 * 3 * 4, t.RuntimeMemorySize);
        // Columns 2 to 4 are asked for, but the last one is 3.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixels(2, 0, 3, 1));
    }

    [Fact]
    public void Images_decode_to_rgba_rows_from_the_top()
    {
        // 2x1 PNG: red then transparent blue.
        var png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAADUlEQVR4nGP4z8AARgAO+gL+9R5MqQAAAABJRU5ErkJggg==");
        var t = Texture2D.FromImage("pair", png);
        Assert.Equal((2, 1), (t.Width, t.Height));
        Assert.Equal(new Color32(255, 0, 0), t.GetPixel(0, 0));
        // The blue must survive an alpha of 0, so decoding may not multiply colours by alpha.
        Assert.Equal(new Color32(0, 0, 255, 0), t.GetPixel(1, 0));
        Assert.Throws<InvalidDataException>(() => Texture2D.FromImage("junk", [1, 2, 3]));
    }
}

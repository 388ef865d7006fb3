using System.Runtime.InteropServices;
using Halyard.Host;
using Halyard.Host.Assets;
using Halyard.Host.UI;
using Vantor;

namespace Halyard;

/// <summary>
/// Cuts the fog image's holes: writes the transparent "unlocked" colour, or clears the alpha, of single texels or
/// of square blocks of the image's texture (the main texture of its material, held as CPU pixels), and uploads the
/// texture when asked. Texel coordinates count from the bottom-left corner, rows upward, as the scripts map
/// regions to texels. Texels outside the texture are left alone: a block across an edge edits the part inside.
/// Edits change the CPU pixels only; the window shows them once the texture is uploaded (applied).
/// </summary>
public class CloudSetting : Behaviour
{
    /// <summary>The fog texture, from <see cref="InitCloudArea"/>.</summary>
    public Texture2D? texture;
    /// <summary>Side of a block, in texels.</summary>
    public int size = 25;
    /// <summary>The colour written into unlocked texels.</summary>
    public Color pixel = new(1, 1, 1, 0);
    /// <summary>Whether <see cref="CutRectangleHole"/> clears a block or a single texel.</summary>
    public bool isArea;

    private bool _warnedNoTexture;

    /// <summary>Stores the block size and takes the fog texture from the image's material.</summary>
    public void InitCloudArea(int blockSize)
    {
        size = blockSize;
        texture = GetComponent<Graphic>()?.Material?.MainTexture as Texture2D;
        _warnedNoTexture = false;
        if (texture is null) Log.Warning("CloudSetting on '{0}': the image has no material with a CPU texture to cut holes into", Name);
    }

    /// <summary>Unlocks one texel; the change shows after <see cref="TextureApply"/>, so a batch uploads once.</summary>
    public void UnlockNormalizedCloud(int x, int y)
    {
        if (Texture() is not { } t) return;
        Fill(t, x, y, 1, pixel.ToColor32());
    }

    /// <summary>Unlocks the block whose lower-left texel is (x, y) and uploads the texture.</summary>
    public void UnlockAreaCloud(int x, int y)
    {
        if (Texture() is not { } t) return;
        Fill(t, x, y, size, pixel.ToColor32());
        t.Apply();
    }

    /// <summary>Makes the block at (x, y) (a single texel unless <see cref="isArea"/>) transparent, keeping its colours, and uploads the texture.</summary>
    public void CutRectangleHole(int x, int y)
    {
        if (Texture() is not { } t) return;
        ClearAlpha(t, x, y, isArea ? size : 1);
        t.Apply();
    }

    public void TextureApply() => Texture()?.Apply();

    private Texture2D? Texture()
    {
        if (texture is not null) return texture;
        if (!_warnedNoTexture) Log.Warning("CloudSetting on '{0}': no fog texture; call InitCloudArea first", Name);
        _warnedNoTexture = true;
        return null;
    }

    /// <summary>Writes <paramref name="color"/>, without uploading, into the part of the <paramref name="side"/>-texel block at (x, y) that lies on the texture.</summary>
    public static void Fill(Texture2D texture, int x, int y, int side, Color32 color)
    {
        if (!Clip(texture, x, y, side, out var x0, out var width, out var y0, out var y1)) return;
        Span<byte> one = [color.R, color.G, color.B, color.A];
        var packed = MemoryMarshal.Read<uint>(one);
        var texels = MemoryMarshal.Cast<byte, uint>(texture.Pixels.AsSpan());
        for (var row = y0; row < y1; row++) texels.Slice(RowStart(texture, row) + x0, width).Fill(packed);
    }

    /// <summary>Sets the alpha of the part of the block at (x, y) that lies on the texture to 0.</summary>
    public static void ClearAlpha(Texture2D texture, int x, int y, int side)
    {
        if (!Clip(texture, x, y, side, out var x0, out var width, out var y0, out var y1)) return;
        var pixels = texture.Pixels;
        for (var row = y0; row < y1; row++)
        {
            var start = (RowStart(texture, row) + x0) * 4;
            for (var i = start + 3; i < start + width * 4; i += 4) pixels[i] = 0;
        }
    }

    /// <summary>The block's columns x0 .. x0 + width and texel rows y0 .. y1 (upward) that lie on the texture; false when none do.</summary>
    private static bool Clip(Texture2D texture, int x, int y, int side, out int x0, out int width, out int y0, out int y1)
    {
        x0 = Math.Max(0, x);
        width = (int)Math.Min(texture.Width, (long)x + side) - x0;
        y0 = Math.Max(0, y);
        y1 = (int)Math.Min(texture.Height, (long)y + side);
        return side > 0 && width > 0 && y1 > y0;
    }

    /// <summary>The pixel array's rows run from the top: texel row y (upward) is array row height − 1 − y.</summary>
    private static int RowStart(Texture2D texture, int row) => (texture.Height - 1 - row) * texture.Width;
}

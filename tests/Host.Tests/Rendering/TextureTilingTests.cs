using System.Numerics;
using Halyard.Host.Assets;
using Halyard.Host.Rendering;
using Halyard.Host.Tests.UI;
using Halyard.Host.UI;

namespace Halyard.Host.Tests.Rendering;

public sealed class TextureTilingTests : UIFixture
{
    /// <summary>
    /// The texture box a drawn raw image samples once its material's tiling is applied, as the painter does:
    /// tiling is authored with v up and anchored at the texture's bottom-left, the draw list runs v from the top.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0, 1, 1, 0, 0, 1, 1)]
    [InlineData(true, 0, 0, 1, 1, 0, 0, 1, 1)]
    [InlineData(true, 0.25f, 0, 1, 1, 0.25f, 0, 1.25f, 1)]     // scrolled left by a quarter
    [InlineData(true, 0, 0.25f, 1, 1, 0, -0.25f, 1, 0.75f)]    // the picture moves down the mesh
    [InlineData(true, 0, 0, 2, 3, 0, -2, 2, 1)]                // repeated, the bottom row staying at the bottom
    public void A_material_tiles_and_scrolls_the_texture_its_graphic_samples(bool withMaterial,
        float offsetX, float offsetY, float scaleX, float scaleY, float minU, float minV, float maxU, float maxV)
    {
        var canvas = NewCanvas("canvas");
        var image = Add<RawImage>("road", canvas.Transform, new Rect(0, 0, 100, 100));
        image.Texture = new Texture2D(4, 4) { Name = "road" };
        if (withMaterial)
        {
            image.Material = new Material("UI/Default") { MainTextureOffset = new Vector2(offsetX, offsetY) };
            image.Material.MainTextureScale = new Vector2(scaleX, scaleY);
        }

        var item = DrawnItemOf(image);
        var tiling = TextureTiling.Of(item.Material);
        var uvs = item.VertexSpan.ToArray().Select(v => tiling.Apply(v.Uv)).ToArray();

        Assert.Equal(new Vector2(minU, minV), new Vector2(uvs.Min(u => u.X), uvs.Min(u => u.Y)));
        Assert.Equal(new Vector2(maxU, maxV), new Vector2(uvs.Max(u => u.X), uvs.Max(u => u.Y)));
    }
}

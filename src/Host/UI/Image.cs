using Halyard.Host.Assets;
using Halyard.Host.Rendering;

namespace Halyard.Host.UI;

/// <summary>A rectangle showing its sprite tinted by its colour, or filled with the colour when it has none.</summary>
public class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite is { IsBound: true } sprite) RectTransform.SizeDelta = sprite.NativeSize;
    }

    protected internal override void Draw(CanvasDrawContext context)
    {
        // An unbound late-bound sprite draws nothing rather than a flash of solid colour.
        if (Sprite is null) context.AddSolid(RectTransform.Rect, Color);
        else if (Sprite.Texture is { } texture) context.AddTextured(texture, RectTransform.Rect, Sprite.Rect, Color);
    }
}

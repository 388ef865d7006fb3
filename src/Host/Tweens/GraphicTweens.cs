using Halyard.Host.UI;

namespace Halyard.Host.Tweens;

/// <summary>Tweens of a graphic's colour (images and texts alike); the graphic is their target.</summary>
public static class GraphicTweens
{
    public static Tweener<Color> TweenColor(this Graphic graphic, Color end, float duration) =>
        graphic.Runtime.Tweens.To(() => graphic.Color, c => graphic.Color = c, end, duration).SetTarget(graphic);

    /// <summary>Fades the colour's alpha only.</summary>
    public static Tweener<float> TweenAlpha(this Graphic graphic, float end, float duration) =>
        graphic.Runtime.Tweens.To(() => graphic.Color.A, a => graphic.Color = graphic.Color with { A = a }, end, duration).SetTarget(graphic);
}

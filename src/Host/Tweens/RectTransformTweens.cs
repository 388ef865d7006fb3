/*
 * Builds tweens from a getter, a setter, an absolute end value and a duration, handed to the tween
 * manager of the rectangle's own runtime. SetTarget then ties each tween to the rectangle.
 */
using System.Numerics;

namespace Halyard.Host.Tweens;

/// <summary>Tweens of a UI rectangle; the rectangle is their target.</summary>
public static class RectTransformTweens
{
    public static Tweener<Vector2> TweenAnchoredPosition(this RectTransform rect, Vector2 end, float duration) =>
        rect.Runtime.Tweens.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, end, duration).SetTarget(rect);

    /// <summary>
    /// The setter rereads the position on each write and replaces X alone, so a Y tween can run
    /// alongside: writing 8 over (5, 7) gives (8, 7).
    /// </summary>
    public static Tweener<float> TweenAnchoredPositionX(this RectTransform rect, float end, float duration) =>
        rect.Runtime.Tweens.To(() => rect.AnchoredPosition.X, x => rect.AnchoredPosition = rect.AnchoredPosition with { X = x }, end, duration)
            .SetTarget(rect);

    public static Tweener<float> TweenAnchoredPositionY(this RectTransform rect, float end, float duration) =>
        rect.Runtime.Tweens.To(() => rect.AnchoredPosition.Y, y => rect.AnchoredPosition = rect.AnchoredPosition with { Y = y }, end, duration)
            .SetTarget(rect);

    public static Tweener<Vector2> TweenSizeDelta(this RectTransform rect, Vector2 end, float duration) =>
        rect.Runtime.Tweens.To(() => rect.SizeDelta, v => rect.SizeDelta = v, end, duration).SetTarget(rect);
}

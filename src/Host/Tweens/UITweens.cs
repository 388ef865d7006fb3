/*
 * Builds tweens that read and write one property of a UI part through closures, in the tween
 * manager of the part's own runtime. Making the part the target lets the manager's Kill find its
 * tweens and lets a tick drop them once the part is destroyed.
 */
using System.Numerics;
using Halyard.Host.UI;

namespace Halyard.Host.Tweens;

/// <summary>Tweens of UI parts beyond graphics and rectangles: canvas groups, image fills, scroll views; each part is its tweens' target.</summary>
public static class UITweens
{
    /// <summary>
    /// The group's setter limits each written value to 0 to 1, so going from 0 to 2 reaches full
    /// alpha at eased progress 0.5.
    /// </summary>
    public static Tweener<float> TweenAlpha(this CanvasGroup group, float end, float duration) =>
        group.Runtime.Tweens.To(() => group.Alpha, a => group.Alpha = a, end, duration).SetTarget(group);

    public static Tweener<float> TweenFillAmount(this Image image, float end, float duration) =>
        image.Runtime.Tweens.To(() => image.FillAmount, f => image.FillAmount = f, end, duration).SetTarget(image);

    /// <summary>
    /// One tween writes both axes, so they share one easing and one completion.
    /// </summary>
    public static Tweener<Vector2> TweenNormalizedPosition(this ScrollRect view, Vector2 end, float duration) =>
        view.Runtime.Tweens.To(() => view.NormalizedPosition, p => view.NormalizedPosition = p, end, duration).SetTarget(view);

    public static Tweener<float> TweenHorizontalNormalizedPosition(this ScrollRect view, float end, float duration) =>
        view.Runtime.Tweens.To(() => view.HorizontalNormalizedPosition, p => view.HorizontalNormalizedPosition = p, end, duration).SetTarget(view);

    /// <summary>
    /// Shares its target with the view's other tweens, so killing by view stops them too; keep the
    /// returned tween to stop this axis alone.
    /// </summary>
    public static Tweener<float> TweenVerticalNormalizedPosition(this ScrollRect view, float end, float duration) =>
        view.Runtime.Tweens.To(() => view.VerticalNormalizedPosition, p => view.VerticalNormalizedPosition = p, end, duration).SetTarget(view);
}

using System.Numerics;
using Halyard.Host;
using Halyard.Host.Tweens;
using Halyard.Host.UI;

namespace Halyard;

/// <summary>The game's standard animations: pop-in windows, hit flashes, breathing, shaking, moves and count-downs.</summary>
public static partial class Helper
{
    private const float PopSeconds = 0.15f;
    private const float PopSmallScale = 0.8f;
    private const float PopGroupAlpha = 0.7f;
    private const string BeAttack = "_BeAttack";
    private const float BreathScale = 1.05f;
    private const float BreathHalfSeconds = 1.5f;

    private static TweenManager Tweens => HostRuntime.Current.Tweens;

    /// <summary>Pops a window in (<paramref name="isOut"/>) from 0.8 with an overshoot, or shrinks it to 0.8 and hides it.</summary>
    public static void DoPopScale(bool isOut, Transform tr, Action? onComplete)
    {
        Tweens.Kill(tr);
        var group = tr.SceneObject.GetComponent<CanvasGroup>();
        if (group is not null) Tweens.Kill(group);
        if (isOut)
        {
            tr.SceneObject.SetActive(true);
            tr.LocalScale = new Vector3(PopSmallScale);
            tr.TweenScale(1, PopSeconds).SetEase(Ease.OutBack).OnComplete(() => onComplete?.Invoke());
            if (group is null) return;
            group.Alpha = PopGroupAlpha;
            group.TweenAlpha(1, PopSeconds);
            return;
        }
        tr.LocalScale = Vector3.One;
        tr.TweenScale(PopSmallScale, PopSeconds).SetEase(Ease.InBack).OnComplete(() =>
        {
            onComplete?.Invoke();
            tr.SceneObject.SetActive(false);
        });
        group?.TweenAlpha(PopGroupAlpha, PopSeconds);
    }

    /// <summary>A hit: the material flash and a knock upwards that always ends back at the icon's rest position.</summary>
    public static void EnemyBeHit(Image icon, float t, float speed)
    {
        ImageFlash(icon, t, speed);
        var rect = icon.RectTransform;
        Tweens.Kill(rect);
        rect.PunchPosition(new Vector3(0, 20, 0), t / speed, vibrato: 2, elasticity: 1).OnKill(() => rect.AnchoredPosition = Vector2.Zero);
    }

    /// <summary>The material's "_BeAttack" up to 1 in 70 % of the time and back to 0 in the rest.</summary>
    public static void ImageFlash(Image image, float t, float speed)
    {
        var material = MaterialOf(image);
        Tweens.Sequence().SetTarget(material)
            .Append(material.TweenFloat(BeAttack, 1, t * 0.7f / speed).SetEase(Ease.Linear))
            .Append(material.TweenFloat(BeAttack, 0, t * 0.3f / speed).SetEase(Ease.Linear));
    }

    /// <summary>Red fading to white and the material flash fading out, both over <paramref name="t"/>; returns the colour tween.</summary>
    public static Tween HeroBeHit(Image icon, float t)
    {
        var material = MaterialOf(icon);
        Tweens.Kill(icon);
        Tweens.Kill(material);
        icon.Color = new Color(1, 0, 0);
        var colour = icon.TweenColor(Color.White, t).SetEase(Ease.Linear);
        material.SetFloat(BeAttack, 1);
        material.TweenFloat(BeAttack, 0, t).SetEase(Ease.Linear);
        return colour;
    }

    /// <summary>Grows to 1.05 and back in 3 s, forever.</summary>
    public static void BodyBreath(Transform tr)
    {
        Tweens.Kill(tr);
        tr.LocalScale = Vector3.One;
        Tweens.Sequence().SetTarget(tr)
            .Append(tr.TweenScale(BreathScale, BreathHalfSeconds).SetEase(Ease.Linear))
            .Append(tr.TweenScale(1, BreathHalfSeconds).SetEase(Ease.Linear))
            .SetLoops(-1);
    }

    public static void DoShakePosition(Transform tr, float duration, float strength, int vibrato, float randomness, bool snapping, bool fadeOut)
    {
        Tweens.Kill(tr);
        tr.LocalPosition = Vector3.Zero;
        tr.ShakePosition(duration, strength, vibrato, randomness, snapping, fadeOut);
    }

    public static void DoMove(Transform tr, Vector3 target, float duration, Action? onComplete, float delay) =>
        tr.TweenPosition(target, duration).SetDelay(delay).OnComplete(() => onComplete?.Invoke());

    public static void MoveMainCityUnitPos(Transform tr, Vector3 target, float duration, Action? onComplete)
    {
        Tweens.Kill(tr);
        tr.TweenLocalPosition(target, duration).OnComplete(() => onComplete?.Invoke());
    }

    /// <summary>Scrolls to (x, y), enabled for the move even if it was not, and put back as it was at the end.</summary>
    public static void SetScrollPosTween(ScrollRect scroll, float x, float y, float t, Action? onComplete)
    {
        Tweens.Kill(scroll);
        var wasEnabled = scroll.Enabled;
        scroll.Enabled = true;
        scroll.TweenNormalizedPosition(new Vector2(x, y), t).SetEase(Ease.Linear).OnComplete(() =>
        {
            scroll.Enabled = wasEnabled;
            onComplete?.Invoke();
        });
    }

    public static void SetScrollPosTween_World(LimitedScrollRect scroll, float x, float y, float t)
    {
        Tweens.Kill(scroll);
        scroll.TweenNormalizedPosition(new Vector2(x, y), t).SetEase(Ease.Linear);
    }

    /// <summary>A timer: <paramref name="callback"/> after <paramref name="t"/> seconds, unless the returned tween is killed first.</summary>
    public static Tween CountDownTween(float t, Action callback) =>
        Tweens.Value(0, 1, t, _ => { }).SetEase(Ease.Linear).OnComplete(callback);

    public static Tween TweenDOTo(float start, float end, float duration, Action<float> onUpdate, Action? onComplete)
    {
        var tween = Tweens.Value(start, end, duration, onUpdate);
        if (onComplete is not null) tween.OnComplete(onComplete);
        return tween;
    }

    private static Host.Assets.Material MaterialOf(Graphic graphic) =>
        graphic.Material ?? throw new InvalidOperationException($"{graphic.SceneObject.Name} has no material to flash");
}

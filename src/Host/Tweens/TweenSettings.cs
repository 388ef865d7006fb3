namespace Halyard.Host.Tweens;

/// <summary>Fluent set-up of a tween, keeping its own type so that chains end in the tween that was made.</summary>
public static class TweenSettings
{
    /// <summary>Waits this long (in the tween's time) before it starts and reads its start value.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.ApplyDelay(seconds);
        return tween;
    }

    /// <summary>Loops <paramref name="loops"/> times; -1 loops until killed.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        tween.ApplyLoops(loops, type);
        return tween;
    }

    /// <summary>Sets the curve; Back reads <paramref name="overshootOrAmplitude"/> as its overshoot, Elastic as its amplitude, with <paramref name="period"/>.</summary>
    public static T SetEase<T>(this T tween, Ease ease, float overshootOrAmplitude = float.NaN, float period = float.NaN) where T : Tween
    {
        tween.ApplyEase(ease, overshootOrAmplitude, period);
        return tween;
    }

    public static T SetIgnoreTimeScale<T>(this T tween, bool ignore = true) where T : Tween
    {
        tween.ApplyIgnoreTimeScale(ignore);
        return tween;
    }

    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.ApplyTarget(target);
        return tween;
    }

    /// <summary>Adds a callback for when the tween reaches its end; several may be added.</summary>
    public static T OnComplete<T>(this T tween, Action action) where T : Tween
    {
        tween.AddOnComplete(action);
        return tween;
    }

    /// <summary>Adds a callback for when the tween is killed, whether completed or not.</summary>
    public static T OnKill<T>(this T tween, Action action) where T : Tween
    {
        tween.AddOnKill(action);
        return tween;
    }

    /// <summary>Adds a callback for every frame the tween moves.</summary>
    public static T OnUpdate<T>(this T tween, Action action) where T : Tween
    {
        tween.AddOnUpdate(action);
        return tween;
    }
}

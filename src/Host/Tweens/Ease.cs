namespace Halyard.Host.Tweens;

/// <summary>The standard easing curves: how far along (0 to 1) a tween is at each fraction of its duration.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
}

public enum LoopType
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops go forth and back.</summary>
    Yoyo,
}

public enum RotateMode
{
    /// <summary>Each axis turns the short way (at most 180 degrees) to the end angle.</summary>
    Fast,
    /// <summary>Angles are tweened as given, so 0 to 720 turns twice.</summary>
    FastBeyond360,
}

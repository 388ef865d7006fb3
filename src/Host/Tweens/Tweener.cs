namespace Halyard.Host.Tweens;

/// <summary>
/// The core tween: reads a start value through a getter when it starts, then on every frame writes the value
/// its curve gives for the eased progress through a setter. Every target kind is this with a getter and setter.
/// </summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    // None for a straight line, the common case, which then costs no call.
    private readonly ITweenCurve<T>? _curve;
    private bool _hasStartValue;

    internal Tweener(TweenManager manager, Func<T> getter, Action<T> setter, T end, float duration, ITweenCurve<T>? curve)
        : base(manager, duration)
    {
        _getter = getter;
        _setter = setter;
        _curve = curve;
        EndValue = end;
    }

    public T? StartValue { get; private set; }
    /// <summary>Where the tween goes (for some curves, the strength of a movement about the start).</summary>
    public T EndValue { get; private set; }

    /// <summary>Starts from <paramref name="start"/> instead of the value the getter reads when the tween starts.</summary>
    public Tweener<T> From(T start)
    {
        if (HasStarted) throw new InvalidOperationException("the tween has already started");
        StartValue = start;
        _hasStartValue = true;
        return this;
    }

    private protected override void Begin()
    {
        if (!_hasStartValue) StartValue = _getter();
        if (_curve is not null) EndValue = _curve.Prepare(StartValue!, EndValue);
    }

    private protected override void ShowAt(float loopTime)
    {
        var progress = Duration > 0 ? loopTime / Duration : 1;
        var eased = Easing.Evaluate(Ease, progress, EaseOvershootOrAmplitude, EasePeriod);
        _setter(_curve is null ? StraightLine.Between(StartValue!, EndValue, eased) : _curve.Evaluate(StartValue!, EndValue, eased));
    }
}

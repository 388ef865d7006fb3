namespace Halyard.Host.Tweens;

/// <summary>
/// A timeline of tweens and callbacks. Each item sits at a time (its own delay added); the sequence lasts until
/// its last item ends. Tweens inside start (read their start values) when the playhead first reaches them, so
/// a tween appended after another starts where the first one left off. Callbacks fire when the playhead passes
/// their time, in either direction (yoyo loops run them again on the way back). A sequence is built before it
/// first plays; it owns its tweens, which are killed with it.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(float At, Tween Tween)> _tweens = new();
    // Kept in time order, equal times in the order added.
    private readonly List<(float At, Action Callback)> _callbacks = new();
    private float _lastAddedAt;
    private float _playhead = -1;

    internal Sequence(TweenManager manager) : base(manager, 0) { }

    /// <summary>Adds a tween after everything already in the sequence.</summary>
    public Sequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Adds a tween at the same time as the item added last.</summary>
    public Sequence Join(Tween tween) => Insert(_lastAddedAt, tween);

    /// <summary>Adds a tween at <paramref name="atTime"/> seconds into the sequence.</summary>
    public Sequence Insert(float atTime, Tween tween)
    {
        RequireBuilding();
        if (tween == this) throw new ArgumentException("a sequence cannot contain itself");
        tween.Nest();
        var at = ValidTime(atTime) + tween.Delay;
        _tweens.Add((at, tween));
        _lastAddedAt = ValidTime(atTime);
        Duration = Math.Max(Duration, at + tween.FullDuration);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float atTime, Action callback)
    {
        RequireBuilding();
        ArgumentNullException.ThrowIfNull(callback);
        var at = ValidTime(atTime);
        var index = _callbacks.Count;
        while (index > 0 && _callbacks[index - 1].At > at) index--;
        _callbacks.Insert(index, (at, callback));
        _lastAddedAt = at;
        Duration = Math.Max(Duration, at);
        return this;
    }

    /// <summary>Adds an empty stretch at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        RequireBuilding();
        _lastAddedAt = Duration;
        Duration += ValidTime(seconds);
        return this;
    }

    private protected override void Begin() { }

    private protected override void ShowAt(float loopTime)
    {
        var from = _playhead;
        _playhead = loopTime;
        if (loopTime >= from)
        {
            FireCallbacksForward(from, loopTime);
            for (var i = 0; i < _tweens.Count && IsActive; i++) MoveChild(_tweens[i], loopTime);
        }
        else
        {
            FireCallbacksBackward(from, loopTime);
            for (var i = _tweens.Count - 1; i >= 0 && IsActive; i--) MoveChild(_tweens[i], loopTime);
        }
    }

    private void MoveChild((float At, Tween Tween) item, float loopTime)
    {
        var child = item.Tween;
        if (!child.IsActive) return;
        if (child.TargetIsGone)
        {
            Manager.ReportTargetGone(child);
            child.Discard();
            return;
        }
        var local = loopTime - item.At;
        // Not reached yet: left alone, so it reads its start value only when it gets there.
        if (local < 0 && !child.HasStarted) return;
        child.GoTo(local);
    }

    private void FireCallbacksForward(float after, float upTo)
    {
        for (var i = 0; i < _callbacks.Count && IsActive; i++)
        {
            var (at, callback) = _callbacks[i];
            if (at > after && at <= upTo) Raise(callback, "sequence");
        }
    }

    private void FireCallbacksBackward(float before, float downTo)
    {
        for (var i = _callbacks.Count - 1; i >= 0 && IsActive; i--)
        {
            var (at, callback) = _callbacks[i];
            if (at < before && at >= downTo) Raise(callback, "sequence");
        }
    }

    private protected override void Rewind()
    {
        for (var i = _tweens.Count - 1; i >= 0; i--)
        {
            var child = _tweens[i].Tween;
            if (child.IsActive && child.HasStarted) child.ResetToStart();
        }
        _playhead = -1;
    }

    // Without this a nested sequence would run back to its start and fire its callbacks on the way.
    internal override void ResetToStart()
    {
        Rewind();
        ResetPlayhead();
    }

    private protected override void OnKilled(bool discard)
    {
        foreach (var (_, child) in _tweens)
        {
            if (discard) child.Discard();
            else child.KillNow();
        }
    }

    private void RequireBuilding()
    {
        if (HasStarted || !IsActive) throw new InvalidOperationException("a sequence is built before it first plays");
    }

    private static float ValidTime(float seconds) => float.IsFinite(seconds) && seconds > 0 ? seconds : 0;
}

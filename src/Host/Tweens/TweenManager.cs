using System.Numerics;
using System.Runtime.CompilerServices;
using Halyard.Host.Logging;

namespace Halyard.Host.Tweens;

/// <summary>
/// The host's running tweens, ticked once a frame after the update (in scaled time, or real time for tweens
/// that ignore the time scale). A tween made by a tween callback first moves in the next tick. A tween whose target
/// was destroyed, or whose setter throws, is stopped; each frame says so in at most one line per cause.
/// </summary>
public sealed class TweenManager
{
    private readonly List<Tween> _tweens = new();
    private int _gone;
    private string _firstGone = "";
    private int _failed;
    private int _version;

    /// <summary>Root tweens (not those inside sequences) that are still alive.</summary>
    public int ActiveCount
    {
        get
        {
            var count = 0;
            foreach (var tween in _tweens)
                if (tween.IsActive && !tween.IsNested) count++;
            return count;
        }
    }

    public Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Line(getter, setter, end, duration);

    public Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Line(getter, setter, end, duration);

    public Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Line(getter, setter, end, duration);

    public Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Line(getter, setter, end, duration);

    /// <summary>The core of every tween kind: any value, read and written through the given accessors, moved along the curve.</summary>
    public Tweener<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration, ITweenCurve<T> curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        return Add(getter, setter, end, duration, curve);
    }

    private Tweener<T> Line<T>(Func<T> getter, Action<T> setter, T end, float duration) => Add(getter, setter, end, duration, curve: null);

    private Tweener<T> Add<T>(Func<T> getter, Action<T> setter, T end, float duration, ITweenCurve<T>? curve)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = new Tweener<T>(this, getter, setter, end, duration, curve);
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>A number going from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> every frame.</summary>
    public Tweener<float> Value(float from, float to, float duration, Action<float> onValue) =>
        To(static () => 0f, onValue, to, duration).From(from);

    public Sequence Sequence()
    {
        var sequence = new Sequence(this);
        _tweens.Add(sequence);
        return sequence;
    }

    /// <summary>Kills every root tween of <paramref name="target"/>, by default where it stands (no completion). Returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var killed = 0;
        // Completion callbacks may add tweens; only those there now are the target's.
        var count = _tweens.Count;
        for (var i = 0; i < count && i < _tweens.Count; i++)
        {
            var tween = _tweens[i];
            if (!tween.IsActive || tween.IsNested || !ReferenceEquals(tween.Target, target)) continue;
            tween.Kill(complete);
            killed++;
        }
        return killed;
    }

    /// <summary>Drops every tween without completing it and without any callback (the script layer is being reset).</summary>
    public void Clear()
    {
        _version++;
        foreach (var tween in _tweens) tween.Discard();
        _tweens.Clear();
    }

    internal void Tick(float scaledDelta, float unscaledDelta)
    {
        var version = ++_version;
        var count = _tweens.Count;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            if (tween.IsActive && !tween.IsNested) Advance(tween, scaledDelta, unscaledDelta);
            // Cleared by a callback: the list is already empty.
            if (_version != version) break;
            if (!tween.IsActive || tween.IsNested) continue;
            // Storing into the list costs a type check; most frames nothing moves.
            if (kept != i) _tweens[kept] = tween;
            kept++;
        }
        if (_version == version) KeepFrom(kept, count);
        ReportStopped();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Advance(Tween tween, float scaledDelta, float unscaledDelta)
    {
        if (tween.TargetIsGone)
        {
            ReportTargetGone(tween);
            tween.Discard();
            return;
        }
        try { tween.Advance(tween.IgnoreTimeScale ? unscaledDelta : scaledDelta); }
        catch (Exception e)
        {
            if (_failed++ == 0) HostLog.Exception(e, "Tween stopped");
            tween.Discard();
        }
    }

    /// <summary>Drops the ended tweens between the kept ones and those made during this tick.</summary>
    private void KeepFrom(int kept, int ticked)
    {
        if (kept == ticked) return;
        var made = _tweens.Count - ticked;
        for (var i = 0; i < made; i++) _tweens[kept + i] = _tweens[ticked + i];
        _tweens.RemoveRange(kept + made, ticked - kept);
    }

    internal void ReportTargetGone(Tween tween)
    {
        if (_gone++ == 0) _firstGone = tween.Target?.ToString() ?? "";
    }

    private void ReportStopped()
    {
        if (_gone > 0) HostLog.Warning($"{_gone} tween(s) stopped: their target was destroyed ({_firstGone})");
        if (_failed > 1) HostLog.Warning($"{_failed - 1} more tween(s) stopped on errors this frame");
        _gone = 0;
        _failed = 0;
    }
}

using System.Runtime.CompilerServices;
using Halyard.Host.Logging;

namespace Halyard.Host.Tweens;

/// <summary>
/// A running animation: a timeline of <see cref="Duration"/> per loop, played after a delay, shown through
/// <see cref="ShowAt"/>. Root tweens are ticked by the host's <see cref="TweenManager"/>; tweens inside a
/// sequence are moved by it and go with it. When a root tween reaches its end it completes, then it is killed;
/// a killed tween never moves again. Callbacks run on the main thread; one that throws is logged and the
/// rest still run.
/// </summary>
public abstract class Tween
{
    /// <summary>The curve of a tween that was given none.</summary>
    public const Ease DefaultEase = Ease.OutQuad;
    // A huge frame over tiny loops only needs the last loops shown, not each one.
    private const int MaxLoopsCrossedPerMove = 1000;

    private Action? _onComplete;
    private Action? _onKill;
    private Action? _onUpdate;
    private float _duration;
    private float _fullDuration;
    private float _position;
    private int _loop;
    // Where the current loop ends, so that a frame inside it skips the loop and completion checks.
    private float _loopEnd;
    private float _delayLeft;
    private HostObject? _hostTarget;

    private protected Tween(TweenManager manager, float duration)
    {
        Manager = manager;
        Duration = float.IsFinite(duration) && duration > 0 ? duration : 0;
    }

    internal TweenManager Manager { get; }
    /// <summary>Length of one loop in seconds.</summary>
    public float Duration
    {
        get => _duration;
        private protected set
        {
            _duration = value;
            UpdateFullDuration();
        }
    }
    public float Delay { get; private set; }
    /// <summary>Number of loops; -1 loops forever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public Ease Ease { get; private set; } = DefaultEase;
    public float EaseOvershootOrAmplitude { get; private set; } = float.NaN;
    public float EasePeriod { get; private set; } = float.NaN;
    /// <summary>Runs on real time, unaffected by the time scale.</summary>
    public bool IgnoreTimeScale { get; private set; }
    /// <summary>The object tweened; killing by target finds the tween through it, and its destruction stops the tween.</summary>
    public object? Target { get; private set; }

    /// <summary>False once killed.</summary>
    public bool IsActive { get; private set; } = true;
    public bool HasStarted { get; private set; }
    public bool IsComplete { get; private set; }
    /// <summary>Inside a sequence, which moves and kills it.</summary>
    public bool IsNested { get; private set; }
    public int CompletedLoops { get; private set; }
    /// <summary>Position in the timeline after the delay (an endless tween keeps it within its last two loops).</summary>
    public float Elapsed => _position;

    /// <summary>Length of all loops; infinite for endless loops; 0 for an empty timeline.</summary>
    public float FullDuration => _fullDuration;

    /// <summary>Stops the tween where it is (or, with <paramref name="complete"/>, at its end, completing it first).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive || IsNested) return;
        if (complete) Complete();
        else KillNow();
    }

    /// <summary>Jumps to the end (of the current loop for endless loops), raises completion and kills the tween.</summary>
    public void Complete()
    {
        if (!IsActive || IsNested) return;
        EnsureStarted();
        if (Loops < 0 && Duration > 0) ShowLoop(_loop, (_loop + 1) * _duration);
        else GoTo(FullDuration);
        if (!IsActive) return;
        if (!IsComplete)
        {
            IsComplete = true;
            Raise(_onComplete, "completion");
        }
        KillNow();
    }

    internal void ApplyDelay(float seconds)
    {
        RequireRoot();
        Delay = float.IsFinite(seconds) && seconds > 0 ? seconds : 0;
        if (!HasStarted) _delayLeft = Delay;
    }

    internal void ApplyLoops(int loops, LoopType type)
    {
        RequireRoot();
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        UpdateFullDuration();
    }

    internal void ApplyEase(Ease ease, float overshootOrAmplitude, float period)
    {
        RequireRoot();
        Ease = ease;
        EaseOvershootOrAmplitude = ease is Ease.InBack or Ease.OutBack or Ease.InOutBack
            ? Easing.ClampOvershoot(overshootOrAmplitude)
            : Easing.ClampAmplitude(overshootOrAmplitude);
        EasePeriod = Easing.ClampPeriod(period);
    }

    internal void ApplyIgnoreTimeScale(bool ignore) => IgnoreTimeScale = ignore;
    internal void ApplyTarget(object? target)
    {
        Target = target;
        _hostTarget = target as HostObject;
    }
    internal void AddOnComplete(Action action) => _onComplete += action;
    internal void AddOnKill(Action action) => _onKill += action;
    internal void AddOnUpdate(Action action) => _onUpdate += action;

    internal bool TargetIsGone => _hostTarget is { IsDestroyed: true };

    /// <summary>One frame of a root tween: wait out the delay, move on, and end once complete.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Advance(float deltaSeconds)
    {
        var target = _position + deltaSeconds;
        // Most frames of most tweens: started, and still inside the current loop.
        if (HasStarted && target > _position && target < _loopEnd)
        {
            _position = target;
            ShowLoop(_loop, target);
            return;
        }
        if (_delayLeft > 0)
        {
            _delayLeft -= deltaSeconds;
            if (_delayLeft > 0) return;
            deltaSeconds = -_delayLeft;
            _delayLeft = 0;
        }
        GoTo(_position + deltaSeconds);
        if (IsActive && IsComplete) KillNow();
    }

    /// <summary>
    /// Moves the playhead to <paramref name="target"/> (clamped to the timeline), showing the end of every loop it
    /// passes on the way forward so that loops restart and sequences see each pass. Reaching the end completes.
    /// </summary>
    internal void GoTo(float target)
    {
        if (!(target > 0)) target = 0;
        else if (target > _fullDuration) target = _fullDuration;
        if (HasStarted && target == _position) return;
        EnsureStarted();
        var targetLoop = Loops == 1 ? 0 : LoopOf(target);
        if (targetLoop != _loop) CrossLoops(targetLoop);
        if (!IsActive) return;
        _position = target;
        ShowLoop(targetLoop, target);
        if (Loops < 0) KeepEndlessPositionSmall();
        _loopEnd = Math.Min((_loop + 1) * _duration, _fullDuration);
        if (Loops < 0) return;
        if (target < _fullDuration) IsComplete = false;
        else if (!IsComplete && IsActive)
        {
            IsComplete = true;
            Raise(_onComplete, "completion");
        }
    }

    /// <summary>Shows the end of every loop passed on the way forward; going back lands in the target loop at once.</summary>
    private void CrossLoops(int targetLoop)
    {
        if (targetLoop - _loop > MaxLoopsCrossedPerMove)
        {
            CompletedLoops += targetLoop - 1 - _loop;
            _loop = targetLoop - 1;
        }
        while (_loop < targetLoop && IsActive)
        {
            ShowLoop(_loop, (_loop + 1) * _duration);
            _loop++;
            CompletedLoops++;
            if (LoopType == LoopType.Restart) Rewind();
        }
        _loop = targetLoop;
    }

    private void EnsureStarted()
    {
        if (HasStarted) return;
        HasStarted = true;
        _delayLeft = 0;
        Begin();
    }

    private int LoopOf(float position)
    {
        if (Duration <= 0) return 0;
        var loop = (int)Math.Min(MathF.Floor(position / Duration), int.MaxValue / 2);
        return Loops > 0 ? Math.Min(loop, Loops - 1) : loop;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void ShowLoop(int loop, float position)
    {
        var local = Math.Clamp(position - loop * _duration, 0, _duration);
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) local = _duration - local;
        ShowAt(local);
        if (_onUpdate is not null && IsActive) Raise(_onUpdate, "update");
    }

    // Float time loses precision as it grows; an endless tween keeps its playhead within two loops (yoyo parity kept).
    private void KeepEndlessPositionSmall()
    {
        if (_loop < 2) return;
        var pairs = _loop / 2;
        _position -= pairs * 2 * _duration;
        _loop -= pairs * 2;
    }

    private void UpdateFullDuration()
    {
        _fullDuration = _duration <= 0 ? 0 : Loops < 0 ? float.PositiveInfinity : _duration * Loops;
        _loopEnd = Math.Min((_loop + 1) * _duration, _fullDuration);
    }

    /// <summary>Takes the tween into a sequence, which from now on moves it.</summary>
    internal void Nest()
    {
        if (IsNested || HasStarted || !IsActive)
            throw new InvalidOperationException("only a new tween that is not in a sequence yet can be added to one");
        if (Loops < 0) throw new ArgumentException("a tween that loops forever cannot be part of a sequence");
        IsNested = true;
    }

    internal void KillNow()
    {
        if (!IsActive) return;
        IsActive = false;
        Raise(_onKill, "kill");
        OnKilled(discard: false);
    }

    /// <summary>Stops without any callback: clearing all tweens must not call into scripts being torn down.</summary>
    internal void Discard()
    {
        if (!IsActive) return;
        IsActive = false;
        OnKilled(discard: true);
    }

    /// <summary>Reads start values; called once, when the tween first plays after its delay.</summary>
    private protected abstract void Begin();

    /// <summary>Shows the state at <paramref name="loopTime"/> (0 to <see cref="Duration"/>) of a loop, yoyo already applied.</summary>
    private protected abstract void ShowAt(float loopTime);

    /// <summary>A restart loop begins again from its start.</summary>
    private protected virtual void Rewind() { }

    /// <summary>Puts a nested tween back at its start when its sequence restarts, as if it had never played.</summary>
    internal virtual void ResetToStart() => GoTo(0);

    private protected void ResetPlayhead()
    {
        _position = 0;
        _loop = 0;
        IsComplete = false;
        UpdateFullDuration();
    }

    private protected virtual void OnKilled(bool discard) { }

    private void RequireRoot()
    {
        if (IsNested) throw new InvalidOperationException("a tween in a sequence is set up before it is added");
    }

    private protected static void Raise(Action? callbacks, string kind)
    {
        if (callbacks is null) return;
        foreach (var callback in Delegate.EnumerateInvocationList(callbacks))
        {
            try { callback(); }
            catch (Exception e) { HostLog.Exception(e, $"Tween {kind} callback"); }
        }
    }
}

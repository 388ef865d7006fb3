using System.Collections;
using Halyard.Host.Logging;

namespace Halyard.Host.Routines;

/// <summary>
/// Runs the step routines of a runtime: once per frame after the updates, and at the end of the frame
/// for end-of-frame waits. A routine's first pass runs inside the call that starts it.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly HostRuntime _runtime;
    private readonly List<Routine> _active = new();
    private bool _inEndOfFrame;

    public RoutineScheduler(HostRuntime runtime) => _runtime = runtime;

    public int ActiveCount => _active.Count(r => !r.IsDone);

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed || !owner.Awoken || !owner.SceneObject.ActiveInHierarchy)
        {
            HostLog.Error($"Step routine '{body.GetType().Name}' could not start: '{owner.SceneObject.Name}' is inactive or destroyed");
            return Routine.Finished;
        }
        var routine = new Routine(owner, body);
        _active.Add(routine);
        Step(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        if (routine.IsDone) return;
        if (routine.NestedChild is { } child)
        {
            // Let go of the child first, or its end would resume the routine being stopped.
            child.Waiters?.Remove(routine);
            routine.WaitingOn = null;
            Stop(child);
        }
        Finish(routine);
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _active.ToArray())
            if (r.Owner == owner && !r.IsDone) Stop(r);
    }

    /// <summary>Resumes the routines whose wait is over; the routines phase of the frame.</summary>
    public void RunFrame()
    {
        var frame = _runtime.Time.FrameCount;
        var count = _active.Count;
        for (var i = 0; i < count && i < _active.Count; i++)
        {
            var r = _active[i];
            if (r.IsDone || r.YieldFrame >= frame) continue;
            bool ready;
            switch (r.Kind)
            {
                case Routine.WaitKind.NextFrame: ready = true; break;
                case Routine.WaitKind.GameTime: ready = _runtime.Time.Time >= r.ResumeAt; break;
                case Routine.WaitKind.RealTime: ready = _runtime.Time.RealTimeSinceStartup >= r.ResumeAt; break;
                case Routine.WaitKind.Predicate:
                    try { ready = r.Predicate!(); }
                    catch (Exception e) { Fail(r, e); continue; }
                    break;
                default: continue;
            }
            if (ready) Step(r);
        }
    }

    public void RunEndOfFrame()
    {
        _inEndOfFrame = true;
        try
        {
            var frame = _runtime.Time.FrameCount;
            var count = _active.Count;
            for (var i = 0; i < count && i < _active.Count; i++)
            {
                var r = _active[i];
                if (!r.IsDone && r.Kind == Routine.WaitKind.EndOfFrame && r.YieldFrame <= frame) Step(r);
            }
        }
        finally
        {
            _inEndOfFrame = false;
        }
        _active.RemoveAll(static r => r.IsDone);
    }

    private void Step(Routine r)
    {
        while (!r.IsDone)
        {
            object? yielded;
            bool more;
            r.Running = true;
            try
            {
                more = r.Body.MoveNext();
                yielded = more ? r.Body.Current : null;
            }
            catch (Exception e)
            {
                r.Running = false;
                Fail(r, e);
                return;
            }
            r.Running = false;
            if (r.IsDone)
            {
                // Stopped during its own pass: its finally blocks run now that it has returned.
                DisposeBody(r);
                return;
            }
            if (!more) { Finish(r); return; }

            if (!Park(r, yielded)) continue;
            return;
        }
    }

    /// <summary>Records what the routine waits for; false when it can go on at once.</summary>
    private bool Park(Routine r, object? yielded)
    {
        var frame = _runtime.Time.FrameCount;
        r.YieldFrame = frame;
        r.Predicate = null;
        r.NestedChild = null;
        switch (yielded)
        {
            case null:
                r.Kind = Routine.WaitKind.NextFrame;
                return true;
            case SecondsWait s:
                r.Kind = Routine.WaitKind.GameTime;
                r.ResumeAt = _runtime.Time.Time + s.Duration;
                return true;
            case RealSecondsWait s:
                r.Kind = Routine.WaitKind.RealTime;
                r.ResumeAt = _runtime.Time.RealTimeSinceStartup + s.Duration;
                return true;
            case EndOfFrameWait:
                r.Kind = Routine.WaitKind.EndOfFrame;
                // Yielded during the end-of-frame pass itself: wait for the next frame's end.
                r.YieldFrame = _inEndOfFrame ? frame + 1 : frame;
                return true;
            case UntilWait u:
                r.Kind = Routine.WaitKind.Predicate;
                r.Predicate = u.Predicate;
                return true;
            case IEnumerator nested:
                {
                    var child = new Routine(r.Owner, nested);
                    _active.Add(child);
                    r.NestedChild = child;
                    Step(child);
                    return WaitFor(r, child);
                }
            case Routine other:
                return WaitFor(r, other);
            default:
                r.Kind = Routine.WaitKind.NextFrame;
                return true;
        }
    }

    private static bool CanRun(Routine r) =>
        r.Owner is not { } owner || (!owner.IsDestroyed && owner.SceneObject.ActiveInHierarchy);

    private static bool WaitFor(Routine r, Routine other)
    {
        if (other.IsDone) return false;
        r.Kind = Routine.WaitKind.Routine;
        r.WaitingOn = other;
        (other.Waiters ??= new List<Routine>()).Add(r);
        return true;
    }

    /// <summary>Runs a stopped iterator's finally blocks, so a routine can give back what it holds.</summary>
    private static void DisposeBody(Routine r)
    {
        if (r.Body is not IDisposable body) return;
        try { body.Dispose(); }
        catch (Exception e) { HostLog.Exception(e, $"Step routine {r.Body.GetType().Name} while stopping"); }
    }

    private void Fail(Routine r, Exception e)
    {
        var owner = r.Owner is null ? "" : $" on '{r.Owner.SceneObject.Name}'";
        HostLog.Exception(e, $"Step routine {r.Body.GetType().Name}{owner}");
        Finish(r);
    }

    private void Finish(Routine r)
    {
        r.IsDone = true;
        if (!r.Running) DisposeBody(r);
        r.Kind = Routine.WaitKind.None;
        if (r.WaitingOn is { Waiters: { } list }) list.Remove(r);
        r.WaitingOn = null;
        if (r.Waiters is null) return;
        var waiters = r.Waiters.ToArray();
        r.Waiters = null;
        // A routine waiting on this one goes on in the same frame, as a nested call returning would.
        foreach (var w in waiters)
        {
            if (w.IsDone) continue;
            w.WaitingOn = null;
            w.NestedChild = null;
            // A waiter whose object is going inactive or away is stopped with it, not resumed.
            if (CanRun(w)) Step(w);
            else Finish(w);
        }
    }
}

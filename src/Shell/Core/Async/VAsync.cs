using System.Collections;
using Halyard.Host;
using Halyard.Host.Routines;

namespace Vantor;

/// <summary>
/// A task chain: steps run one after another, each handing over by calling <c>next</c>. Steps that
/// call <c>next</c> at once run inside the call that appended them; waiting steps run as step
/// routines on <see cref="VAsyncManager"/>, which calls <c>next</c> on the main thread. A step given
/// <c>kill</c> may end the chain: the steps after it never run, and a later <c>next</c> does nothing.
/// </summary>
public sealed class VAsync
{
    public const float DefaultTimeout = 20f;

    private readonly Action _next;
    private readonly Action _kill;
    private bool _killed;
    private Queue<AsyncWaitNextDelegate>? _cacheCallbacks;
    private bool _canNext = true;
    // Counts hand-overs, so a step that throws is known to have handed over already or not.
    private int _handOvers;

    private VAsync()
    {
        _next = Next;
        _kill = Kill;
    }

    /// <summary>Set once a step hands over with nothing pending, or the chain is killed; never cleared.</summary>
    public bool IsFinished { get; private set; }

    public static VAsync Start() => new();
    public static VAsync Start(Action action) => new VAsync().Then(action);
    public static VAsync Start(AsyncThenDelegateEasy thenFunc) => new VAsync().Then(thenFunc);

    /// <summary>Posts an action to the main thread; safe from any thread.</summary>
    public static void AddMainThreadCall(Action action) => VAsyncManager.Post(action);

    public VAsync Then(Action action) => Append(next =>
    {
        action();
        next();
    });

    public VAsync Then(AsyncThenDelegateEasy thenFunc) => Append(next => thenFunc(next));

    public VAsync Then(AsyncThenDelegate thenFunc) => Append(next => thenFunc(next, _kill));

    public VAsync When(Func<bool> predicate, float timeout = DefaultTimeout) =>
        AppendRoutine(next => WhenRoutine(predicate, timeout, next));

    public VAsync Until(Func<bool> predicate, float timeout = DefaultTimeout) => When(predicate, timeout);

    public VAsync Thread(AsyncThreadDelegate threadCalAction) =>
        Append(next => RunOnWorker(done => threadCalAction(done), next));

    public VAsync Thread(AsyncThreadDelegateFull threadCalAction, object? param) =>
        Append(next => RunOnWorker(done => threadCalAction(param, done), next));

    public VAsync Thread(Action action) => Append(next => RunOnWorker(done =>
    {
        action();
        done();
    }, next));

    public VAsync StepRoutine(IEnumerator routine) => AppendRoutine(next => AfterRoutine(routine, next));

    public VAsync StepRoutine(Routine started) => AppendRoutine(next => AfterRoutine(started, next));

    public VAsync WaitForFrames(int count) => AppendRoutine(next => FramesRoutine(count, next));

    public VAsync WaitForSeconds(float time) => AppendRoutine(next => AfterRoutine(Wait.Seconds(time), next));

    public VAsync WaitForEndOfFrame() => AppendRoutine(next => AfterRoutine(Wait.EndOfFrame, next));

    /// <summary>A step routine on the manager that ends once the chain is finished, for other routines to wait on.</summary>
    public Routine WaitFinish() => StartOnManager(FinishedRoutine()) ?? Routine.Finished;

    private VAsync Append(AsyncWaitNextDelegate step)
    {
        // A killed chain has ended: what is appended later never runs.
        if (_killed) return this;
        if (_canNext) RunStep(step);
        else
        {
            (_cacheCallbacks ??= new Queue<AsyncWaitNextDelegate>()).Enqueue(step);
        }
        return this;
    }

    private VAsync AppendRoutine(Func<Action, IEnumerator> routine) => Append(next => StartOnManager(routine(next)));

    private void Next()
    {
        if (_killed) return;
        _handOvers++;
        _canNext = true;
        if (_cacheCallbacks is null || _cacheCallbacks.Count == 0)
        {
            IsFinished = true;
            return;
        }
        RunStep(_cacheCallbacks.Dequeue());
    }

    /// <summary>A step that throws (or a script step that raises an error) is logged with its stack and the chain goes on, unless the step handed over first.</summary>
    private void RunStep(AsyncWaitNextDelegate step)
    {
        _canNext = false;
        var handOvers = _handOvers;
        var scriptMark = ScriptStepFailure.Mark();
        try
        {
            step(_next);
        }
        catch (Exception e)
        {
            Log.LogException(e);
            if (_handOvers == handOvers) Next();
            return;
        }
        // A script step's error was logged by the bridge, with its traceback; the chain goes on as for any failed step.
        if (_handOvers == handOvers && ScriptStepFailure.StepFailedSince(scriptMark)) Next();
    }

    /// <summary>Ends the chain: the queued steps are dropped. The line it logs is the one scripts have always seen.</summary>
    private void Kill()
    {
        Log.PlainError("TODO: kill!");
        if (_killed) return;
        _killed = true;
        _cacheCallbacks?.Clear();
        IsFinished = true;
    }

    private static Routine? StartOnManager(IEnumerator routine) => Manager()?.StartRoutine(routine);

    /// <summary>None while the application quits: the manager is gone, so a waiting step never hands over.</summary>
    private static VAsyncManager? Manager()
    {
        var manager = VAsyncManager.Instance;
        if (manager is null) Log.Warning("[VAsync]No manager while the application quits; the chain stops here");
        return manager;
    }

    private static IEnumerator WhenRoutine(Func<bool> predicate, float timeout, Action next)
    {
        var elapsed = 0f;
        while (!Holds(predicate))
        {
            elapsed += HostRuntime.Current.Time.DeltaTime;
            if (elapsed > timeout)
            {
                Log.Error("[VAsync:When]A WHEN Timeout!!!");
                break;
            }
            yield return null;
        }
        next();
    }

    /// <summary>A predicate that throws ends the wait, as a failed step does.</summary>
    private static bool Holds(Func<bool> predicate)
    {
        try
        {
            return predicate();
        }
        catch (Exception e)
        {
            Log.LogException(e);
            return true;
        }
    }

    private static IEnumerator FramesRoutine(int count, Action next)
    {
        for (var i = 0; i < count; i++) yield return null;
        next();
    }

    private static IEnumerator AfterRoutine(object wait, Action next)
    {
        yield return wait;
        next();
    }

    private IEnumerator FinishedRoutine()
    {
        while (!IsFinished) yield return null;
    }

    private static void RunOnWorker(Action<Action> body, Action next)
    {
        var manager = Manager();
        if (manager is null) return;
        var done = new WorkerDone();
        var worker = new System.Threading.Thread(() => RunWorker(body, done)) { IsBackground = true, Name = "VAsync.Thread" };
        manager.Track(worker);
        worker.Start();
        manager.StartRoutine(AfterWorker(manager, worker, done, next));
    }

    private static void RunWorker(Action<Action> body, WorkerDone done)
    {
        try
        {
            body(done.Set);
        }
        catch (ThreadInterruptedException)
        {
            // Ended by the manager at quit.
        }
        catch (Exception e)
        {
            // An escaping exception would end the process; the chain goes on, as after any failed step.
            Log.LogException(e);
            done.Set();
        }
    }

    private static IEnumerator AfterWorker(VAsyncManager manager, System.Threading.Thread worker, WorkerDone done, Action next)
    {
        // The flag is looked at on frame ticks only, so a quick worker never hands over inside the appending call.
        do yield return null;
        while (!done.IsSet);
        manager.Untrack(worker);
        next();
    }

    /// <summary>Written by the worker, read by the main thread.</summary>
    private sealed class WorkerDone
    {
        private volatile bool _set;
        public bool IsSet => _set;
        public void Set() => _set = true;
    }
}

using Halyard.Host;

namespace Vantor;

/// <summary>
/// The persistent component that runs the task chains' step routines, tracks their worker threads and
/// runs actions posted for the main thread.
/// </summary>
public sealed class VAsyncManager : VBehaviour
{
    public const string ObjectName = "[AsyncManager]";

    private static readonly object CallbackGate = new();
    private static VAsyncManager? _instance;
    // Static, so worker threads can post before the main thread has made the manager.
    private static List<Action> _mainThreadCallbacks = new();
    private static List<Action> _drainedCallbacks = new();

    private readonly HashSet<Thread> _threads = new();

    static VAsyncManager() => ProcessState.Register(ResetProcessState);

    /// <summary>The manager, made on first use; none once the host is gone or the application is quitting.</summary>
    public static VAsyncManager? Instance
    {
        get
        {
            if (!HostRuntime.HasCurrent || IsApplicationQuited) return null;
            var runtime = HostRuntime.Current;
            if (runtime.QuitRequested || runtime.HasQuit) return null;
            if (HostObject.IsAlive(_instance) && _instance!.Runtime == runtime) return _instance;
            var holder = runtime.Scene.Find(ObjectName) ?? runtime.CreateObject(ObjectName);
            holder.MarkKeepAcrossSceneChanges();
            _instance = holder.GetComponent<VAsyncManager>() ?? holder.AddComponent<VAsyncManager>();
            return _instance;
        }
    }

    internal int TrackedThreadCount => _threads.Count;

    /// <summary>Ends every tracked worker thread. Threads cannot be aborted here: a blocked worker is interrupted, any other is abandoned (they are background threads).</summary>
    public void StopAllThreads()
    {
        foreach (var thread in _threads) thread.Interrupt();
        _threads.Clear();
    }

    internal void Track(Thread thread) => _threads.Add(thread);
    internal void Untrack(Thread thread) => _threads.Remove(thread);

    /// <summary>Queues an action for the main thread; safe from any thread.</summary>
    internal static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (CallbackGate) _mainThreadCallbacks.Add(action);
        if (!HostRuntime.HasCurrent) return;
        var runtime = HostRuntime.Current;
        // Only the main thread may create the manager that drains the list.
        if (runtime.IsMainThread) _ = Instance;
        else if (!HostObject.IsAlive(_instance)) runtime.MainThread.Post(static () => _ = Instance);
    }

    protected override void Update()
    {
        List<Action> batch;
        lock (CallbackGate)
        {
            if (_mainThreadCallbacks.Count == 0) return;
            batch = _mainThreadCallbacks;
            _mainThreadCallbacks = _drainedCallbacks;
        }
        // Outside the lock: actions may post again, and those wait for the next frame.
        foreach (var action in batch)
        {
            try { action(); }
            catch (Exception e) { Log.LogException(e); }
        }
        batch.Clear();
        _drainedCallbacks = batch;
    }

    protected override void OnApplicationQuit() => StopAllThreads();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        StopAllThreads();
    }

    private static void ResetProcessState()
    {
        _instance = null;
        lock (CallbackGate)
        {
            _mainThreadCallbacks.Clear();
            _drainedCallbacks.Clear();
        }
    }
}

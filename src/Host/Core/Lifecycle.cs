/*
 * Keeps the live state of behaviours and runs their callbacks. A behaviour enters the frame lists
 * when it is awoken; Refresh then decides whether it is live and queues its first Start.
 * RunPendingStarts must run before a behaviour gets frame calls, because RunEach skips whatever
 * has not started. Destroy only flags a behaviour, and Compact later takes it out of the lists.
 * Exceptions from callbacks are logged, and the pass goes on.
 */
using Halyard.Host.Logging;

namespace Halyard.Host;

/// <summary>
/// Drives behaviours through awake, enable, start, the per-frame calls, disable and destroy,
/// and shields the frame from callbacks that throw.
/// </summary>
internal sealed class Lifecycle
{
    private readonly HostRuntime _runtime;
    private readonly List<Behaviour> _all = new();
    private readonly List<Behaviour> _updates = new();
    private readonly List<Behaviour> _lateUpdates = new();
    private readonly List<Behaviour> _fixedUpdates = new();
    private readonly List<Behaviour> _pendingStarts = new();
    private bool _hasDestroyed;

    public Lifecycle(HostRuntime runtime) => _runtime = runtime;

    public void Added(Behaviour b)
    {
        b.Callbacks = BehaviourCallbacks.For(b.GetType());
        // Under an inactive object the behaviour stays unawoken and in no list until
        // ActivationChanged finds it active.
        if (b.SceneObject.ActiveInHierarchy) Awake(b);
    }

    private void Awake(Behaviour b)
    {
        // Set before the callback, so an activation change made inside Awake cannot awaken it
        // twice.
        b.Awoken = true;
        _all.Add(b);
        if (b.Callbacks.Update) _updates.Add(b);
        if (b.Callbacks.LateUpdate) _lateUpdates.Add(b);
        if (b.Callbacks.FixedUpdate) _fixedUpdates.Add(b);
        Guard(b, "Awake", static x => x.Awake());
        Refresh(b);
    }

    /// <summary>Brings the enabled state in line with the flag, the hierarchy and destruction.</summary>
    public void Refresh(Behaviour b)
    {
        var shouldLive = b.Awoken && !b.IsDestroyed && b.Enabled && b.SceneObject.ActiveInHierarchy;
        if (shouldLive == b.Live) return;
        b.Live = shouldLive;
        _runtime.Scene.StructureVersion++;
        if (shouldLive)
        {
            Guard(b, "OnEnable", static x => x.OnEnable());
            // Live is read again because OnEnable may have disabled the behaviour; StartQueued
            // prevents a second entry when it is toggled before Start.
            if (!b.Started && !b.StartQueued && b.Live)
            {
                b.StartQueued = true;
                _pendingStarts.Add(b);
            }
        }
        else
        {
            Guard(b, "OnDisable", static x => x.OnDisable());
        }
    }

    public void ActivationChanged(SceneObject root)
    {
        var active = root.ActiveInHierarchy;
        foreach (var b in root.GetComponentsInChildren<Behaviour>(includeInactive: true))
        {
            if (b.IsDestroyed) continue;
            if (active && !b.Awoken)
            {
                // A child can be inactive itself under an active root, so it stays unawoken. Awake
                // already ends in Refresh, hence the continue.
                if (b.SceneObject.ActiveInHierarchy) Awake(b);
                continue;
            }
            Refresh(b);
            // Routines stop when the hierarchy is deactivated; Refresh alone, as when only the
            // enabled flag changes, leaves them running.
            if (!active) _runtime.Routines.StopAll(b);
        }
    }

    public void Destroy(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (b.Live)
        {
            b.Live = false;
            _runtime.Scene.StructureVersion++;
            Guard(b, "OnDisable", static x => x.OnDisable());
        }
        b.IsDestroyed = true;
        _hasDestroyed = true;
        _runtime.Routines.StopAll(b);
        // A behaviour that was never awoken gets no OnDestroy.
        if (b.Awoken) Guard(b, "OnDestroy", static x => x.OnDestroy());
    }

    public void RunPendingStarts()
    {
        // Starts queued by a Start run in this same call: if A's Start adds B, the next batch
        // holds B.
        while (_pendingStarts.Count > 0)
        {
            var batch = _pendingStarts.ToArray();
            _pendingStarts.Clear();
            foreach (var b in batch)
            {
                b.StartQueued = false;
                // One disabled while waiting is dropped here; with StartQueued cleared, its next
                // enabling queues it again.
                if (!b.Live || b.Started) continue;
                // Set before the call, so a Start that throws is not retried.
                b.Started = true;
                Guard(b, "Start", static x => x.Start());
            }
        }
    }

    public void RunFixedUpdate() => RunEach(_fixedUpdates, "FixedUpdate", static x => x.FixedUpdate());
    public void RunUpdate() => RunEach(_updates, "Update", static x => x.Update());
    public void RunLateUpdate() => RunEach(_lateUpdates, "LateUpdate", static x => x.LateUpdate());

    private static void RunEach(List<Behaviour> list, string phase, Action<Behaviour> call)
    {
        // Components added during the pass wait for the next frame, like their Start.
        var count = list.Count;
        for (var i = 0; i < count && i < list.Count; i++)
        {
            var b = list[i];
            if (!b.Live || !b.Started) continue;
            try { call(b); }
            catch (Exception e) { Report(b, phase, e); }
        }
    }

    public void Broadcast(string phase, Action<Behaviour> call)
    {
        // Iterates over a copy, since a callback may awaken behaviours and grow the list. Unlike
        // RunEach, it also reaches live behaviours that have not started.
        foreach (var b in _all.ToArray())
            if (b.Live) Guard(b, phase, call);
    }

    /// <summary>Drops destroyed behaviours from the frame lists; once per frame, after destruction.</summary>
    public void Compact()
    {
        if (!_hasDestroyed) return;
        _hasDestroyed = false;
        _all.RemoveAll(static b => b.IsDestroyed);
        _updates.RemoveAll(static b => b.IsDestroyed);
        _lateUpdates.RemoveAll(static b => b.IsDestroyed);
        _fixedUpdates.RemoveAll(static b => b.IsDestroyed);
    }

    private static void Guard(Behaviour b, string phase, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Report(b, phase, e); }
    }

    internal static void Report(Behaviour b, string phase, Exception e) =>
        HostLog.Exception(e, $"{b.GetType().Name}.{phase} on '{b.SceneObject.Name}'");
}

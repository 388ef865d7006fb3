using System.Collections;
using Halyard.Host.Routines;

namespace Halyard.Host;

/// <summary>
/// A component with an enabled flag, lifecycle callbacks and step routines.
/// Callbacks that throw are logged by the runtime and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    /// <summary>True between OnEnable and OnDisable: the component counts as active and enabled.</summary>
    internal bool Live;
    internal BehaviourCallbacks Callbacks = null!;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Runtime.Lifecycle.Refresh(this);
        }
    }

    public bool IsActiveAndEnabled => Live;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Starts a step routine on this component; its first pass runs before this call returns.</summary>
    public Routine StartRoutine(IEnumerator body) => Runtime.Routines.Start(this, body);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null) Runtime.Routines.Stop(routine);
    }

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    internal override void DestroyedByOwner() => Runtime.Lifecycle.Destroy(this);
}

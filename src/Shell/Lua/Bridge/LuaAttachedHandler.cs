using System.Reflection;

namespace Halyard;

/// <summary>
/// A handler a runtime put on a shell event, kept so that closing the runtime can take it off again: events
/// outlive the runtime (static ones for the whole process) and would otherwise keep calling into a closed one.
/// Instance targets are held weakly: the record must not keep an object alive that nothing else holds.
/// </summary>
internal sealed class LuaAttachedHandler
{
    private readonly EventInfo _event;
    private readonly WeakReference? _target;

    public LuaAttachedHandler(EventInfo @event, object? target, Delegate handler)
    {
        _event = @event;
        _target = target is null ? null : new WeakReference(target);
        Handler = handler;
    }

    public Delegate Handler { get; }

    /// <summary>False once an instance target has been collected: nothing is left to take the handler off.</summary>
    public bool IsLive => _target is null || _target.IsAlive;

    public bool Matches(EventInfo @event, object? target, Delegate handler) =>
        _event == @event && Handler == handler && ReferenceEquals(_target?.Target, target);

    public void Detach()
    {
        var target = _target?.Target;
        if (_target is null || target is not null) _event.RemoveEventHandler(target, Handler);
    }
}

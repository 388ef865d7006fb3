using System.Reflection;

namespace Halyard;

/// <summary>
/// What a script gets when it reads an event of a shell object or class:
/// <c>obj.SomeEvent:Add(fn)</c> subscribes a Lua function, <c>obj.SomeEvent:Remove(fn)</c> takes the same one off.
/// Lua functions still subscribed when their runtime is reset are taken off by the reset.
/// </summary>
public sealed class LuaEventSlot
{
    private readonly object? _target;
    private readonly EventInfo _event;

    internal LuaEventSlot(object? target, EventInfo @event)
    {
        _target = target;
        _event = @event;
    }

    public string Name => _event.Name;

    public void Add(LuaScriptFunction handler) => handler.Bridge.AttachHandler(_event, _target, handler);

    public void Add(Delegate handler) => _event.AddEventHandler(_target, handler);

    /// <summary>Takes off a Lua function added before; removing one that was never added does nothing, as in C#.</summary>
    public void Remove(LuaScriptFunction handler) => handler.Bridge.DetachHandler(_event, _target, handler);

    public void Remove(Delegate handler) => _event.RemoveEventHandler(_target, handler);

    public override string ToString() => "event " + _event.DeclaringType?.Name + "." + _event.Name;
}

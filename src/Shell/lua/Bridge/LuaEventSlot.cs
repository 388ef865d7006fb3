using System.Reflection;

namespace Halyard;

/// <summary>
/// What a script gets when it reads an event of a shell object or class:
/// <c>obj.SomeEvent:Add(fn)</c> subscribes a Lua function, <c>obj.SomeEvent:Remove(fn)</c> takes the same one off.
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

    public void Add(LuaFunction handler) => _event.AddEventHandler(_target, handler.Bridge.Subscribe(handler, _event.EventHandlerType!));

    public void Add(Delegate handler) => _event.AddEventHandler(_target, handler);

    /// <summary>Takes off a Lua function added before; removing one that was never added does nothing, as in C#.</summary>
    public void Remove(LuaFunction handler)
    {
        if (handler.Bridge.Unsubscribe(handler, _event.EventHandlerType!) is { } d) _event.RemoveEventHandler(_target, d);
    }

    public void Remove(Delegate handler) => _event.RemoveEventHandler(_target, handler);

    public override string ToString() => "event " + _event.DeclaringType?.Name + "." + _event.Name;
}

using System.Reflection;

namespace Halyard;

public sealed partial class LuaBridge
{
    private readonly Dictionary<(Type, IntPtr), (Delegate Handler, int Count)> _subscriptions = new();
    private readonly List<LuaAttachedHandler> _attached = [];

    /// <summary>A Lua function that runs <paramref name="function"/>.</summary>
    internal LuaScriptFunction CreateFunction(string name, LuaHostFunction function)
    {
        using var scope = Enter();
        PushMemberFunction(State, new LuaHostFunctionMember(name, function));
        var handle = new LuaScriptFunction(this, Ref(State, -1));
        State.Pop(1);
        return handle;
    }

    /// <summary>Compiles a chunk without running it.</summary>
    internal LuaScriptFunction Load(byte[] chunk, string chunkName)
    {
        using var scope = Enter();
        LoadChunk(State, chunk, chunkName, State.GetTop());
        var handle = new LuaScriptFunction(this, Ref(State, -1));
        State.Pop(1);
        return handle;
    }

    /// <summary>Subscribes <paramref name="function"/> to an event; it stays subscribed until removed or until this runtime closes.</summary>
    internal void AttachHandler(EventInfo @event, object? target, LuaScriptFunction function)
    {
        var handler = Subscribe(function, @event.EventHandlerType!);
        @event.AddEventHandler(target, handler);
        // Records of collected targets are dropped now and then, so short-lived objects do not pile up here.
        if (_attached.Count >= 64 && (_attached.Count & (_attached.Count - 1)) == 0) _attached.RemoveAll(a => !a.IsLive);
        _attached.Add(new LuaAttachedHandler(@event, target, handler));
    }

    internal void DetachHandler(EventInfo @event, object? target, LuaScriptFunction function)
    {
        if (Unsubscribe(function, @event.EventHandlerType!) is not { } handler) return;
        @event.RemoveEventHandler(target, handler);
        var index = _attached.FindIndex(a => a.Matches(@event, target, handler));
        if (index >= 0) _attached.RemoveAt(index);
    }

    /// <summary>Takes every handler this runtime still has on shell events off them.</summary>
    private void DetachAllHandlers()
    {
        foreach (var attached in _attached) attached.Detach();
        _attached.Clear();
        _subscriptions.Clear();
    }

    /// <summary>The delegate that subscribes <paramref name="function"/> to an event; the same one each time, so
    /// that <see cref="Unsubscribe"/> with the same function finds it.</summary>
    private Delegate Subscribe(LuaScriptFunction function, Type handlerType)
    {
        var key = (handlerType, Identity(function));
        if (_subscriptions.TryGetValue(key, out var known))
        {
            _subscriptions[key] = (known.Handler, known.Count + 1);
            return known.Handler;
        }
        var handler = LuaDelegateFactory.Create(handlerType, function);
        _subscriptions[key] = (handler, 1);
        return handler;
    }

    private Delegate? Unsubscribe(LuaScriptFunction function, Type handlerType)
    {
        var key = (handlerType, Identity(function));
        if (!_subscriptions.TryGetValue(key, out var known)) return null;
        if (known.Count <= 1) _subscriptions.Remove(key);
        else _subscriptions[key] = (known.Handler, known.Count - 1);
        return known.Handler;
    }
}

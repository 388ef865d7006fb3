/*
 * Turns host functions and compiled chunks into Lua function handles, and keeps the delegates that
 * tie Lua functions to events. Event slots call Subscribe before adding a handler and Unsubscribe
 * before removing one.
 */
namespace Halyard;

public sealed partial class LuaBridge
{
    /// <summary>
    /// Counts the live subscriptions per handler type and function identity. Adding a function
    /// twice gives count 2 and one shared delegate; two removals return that delegate, and a third
    /// returns null.
    /// </summary>
    private readonly Dictionary<(Type, IntPtr), (Delegate Handler, int Count)> _subscriptions = new();

    /// <summary>A Lua function that runs <paramref name="function"/>.</summary>
    internal LuaFunction CreateFunction(string name, LuaHostFunction function)
    {
        using var scope = Enter();
        PushMemberFunction(State, new LuaHostFunctionMember(name, function));
        var handle = new LuaFunction(this, Ref(State, -1));
        State.Pop(1);
        return handle;
    }

    /// <summary>Compiles a chunk without running it.</summary>
    internal LuaFunction Load(byte[] chunk, string chunkName)
    {
        using var scope = Enter();
        if (State.LoadBuffer(chunk, chunkName, null) != KeraLua.LuaStatus.OK)
        {
            // A failed load leaves its message on the stack where the chunk would be, so both
            // paths pop one value.
            var message = State.ToString(-1, false) ?? "unknown load error";
            State.Pop(1);
            throw new LuaScriptException(message, "");
        }
        var handle = new LuaFunction(this, Ref(State, -1));
        State.Pop(1);
        return handle;
    }

    /// <summary>The delegate that subscribes <paramref name="function"/> to an event; the same one each time, so
    /// that <see cref="Unsubscribe"/> with the same function finds it.</summary>
    internal Delegate Subscribe(LuaFunction function, Type handlerType)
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

    internal Delegate? Unsubscribe(LuaFunction function, Type handlerType)
    {
        var key = (handlerType, Identity(function));
        if (!_subscriptions.TryGetValue(key, out var known)) return null;
        // The last removal forgets the delegate, so a later Subscribe creates a new one.
        if (known.Count <= 1) _subscriptions.Remove(key);
        else _subscriptions[key] = (known.Handler, known.Count - 1);
        return known.Handler;
    }
}

namespace Halyard;

/// <summary>A Lua function seen from C#.</summary>
public sealed class LuaScriptFunction : LuaRef
{
    internal LuaScriptFunction(LuaBridge bridge, int reference) : base(bridge, reference) { }

    /// <summary>Calls the function; a Lua error comes back as <see cref="LuaScriptException"/>.</summary>
    public object?[] Call(params object?[] args) => Bridge.Call(this, args);

    // Calls with typed arguments and result: numbers and booleans cross without boxing or argument arrays.
    // A result that does not convert to TResult is a LuaBridgeException, as for a script callback.

    public TResult Call<TResult>()
    {
        using var scope = Bridge.BeginTypedCall(this, 0, out var top);
        return Bridge.EndTypedCall<TResult>(top, 0);
    }

    public TResult Call<T1, TResult>(T1 a)
    {
        using var scope = Bridge.BeginTypedCall(this, 1, out var top);
        Bridge.PushArgument(a, top);
        return Bridge.EndTypedCall<TResult>(top, 1);
    }

    public TResult Call<T1, T2, TResult>(T1 a, T2 b)
    {
        using var scope = Bridge.BeginTypedCall(this, 2, out var top);
        Bridge.PushArgument(a, top);
        Bridge.PushArgument(b, top);
        return Bridge.EndTypedCall<TResult>(top, 2);
    }

    public TResult Call<T1, T2, T3, TResult>(T1 a, T2 b, T3 c)
    {
        using var scope = Bridge.BeginTypedCall(this, 3, out var top);
        Bridge.PushArgument(a, top);
        Bridge.PushArgument(b, top);
        Bridge.PushArgument(c, top);
        return Bridge.EndTypedCall<TResult>(top, 3);
    }

    public TResult Call<T1, T2, T3, T4, TResult>(T1 a, T2 b, T3 c, T4 d)
    {
        using var scope = Bridge.BeginTypedCall(this, 4, out var top);
        Bridge.PushArgument(a, top);
        Bridge.PushArgument(b, top);
        Bridge.PushArgument(c, top);
        Bridge.PushArgument(d, top);
        return Bridge.EndTypedCall<TResult>(top, 4);
    }

    /// <summary>Calls without a result (the callbacks of events and actions).</summary>
    internal void Run()
    {
        using var scope = Bridge.BeginTypedCall(this, 0, out var top);
        Bridge.EndTypedCall(top, 0);
    }

    internal void Run<T1>(T1 a)
    {
        using var scope = Bridge.BeginTypedCall(this, 1, out var top);
        Bridge.PushArgument(a, top);
        Bridge.EndTypedCall(top, 1);
    }

    internal void Run<T1, T2>(T1 a, T2 b)
    {
        using var scope = Bridge.BeginTypedCall(this, 2, out var top);
        Bridge.PushArgument(a, top);
        Bridge.PushArgument(b, top);
        Bridge.EndTypedCall(top, 2);
    }

    internal void Run<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        using var scope = Bridge.BeginTypedCall(this, 3, out var top);
        Bridge.PushArgument(a, top);
        Bridge.PushArgument(b, top);
        Bridge.PushArgument(c, top);
        Bridge.EndTypedCall(top, 3);
    }

    internal void Run<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d)
    {
        using var scope = Bridge.BeginTypedCall(this, 4, out var top);
        Bridge.PushArgument(a, top);
        Bridge.PushArgument(b, top);
        Bridge.PushArgument(c, top);
        Bridge.PushArgument(d, top);
        Bridge.EndTypedCall(top, 4);
    }

    public override string ToString() => "LuaScriptFunction";
}

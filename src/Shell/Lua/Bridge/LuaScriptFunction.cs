namespace Halyard;

/// <summary>A Lua function seen from C#.</summary>
public sealed class LuaScriptFunction : LuaRef
{
    internal LuaScriptFunction(LuaBridge bridge, int reference) : base(bridge, reference) { }

    /// <summary>Calls the function; a Lua error comes back as <see cref="LuaScriptException"/>.</summary>
    public object?[] Call(params object?[] args) => Bridge.Call(this, args);

    // Calls with typed arguments and result: numbers and booleans cross without boxing or argument arrays.
    // A result that does not convert to TResult is a LuaBridgeException, as for a script callback.

    public TResult Call<TResult>() => Bridge.CallTyped<LuaArguments, TResult>(this, default);

    public TResult Call<T1, TResult>(T1 a) => Bridge.CallTyped<LuaArguments<T1>, TResult>(this, new(a));

    public TResult Call<T1, T2, TResult>(T1 a, T2 b) => Bridge.CallTyped<LuaArguments<T1, T2>, TResult>(this, new(a, b));

    public TResult Call<T1, T2, T3, TResult>(T1 a, T2 b, T3 c) =>
        Bridge.CallTyped<LuaArguments<T1, T2, T3>, TResult>(this, new(a, b, c));

    public TResult Call<T1, T2, T3, T4, TResult>(T1 a, T2 b, T3 c, T4 d) =>
        Bridge.CallTyped<LuaArguments<T1, T2, T3, T4>, TResult>(this, new(a, b, c, d));

    // Calls whose results nobody reads: typed arguments, nothing allocated for the results.

    public void Run<T1>(T1 a)
    {
        if (Bridge.TryRunTyped(this, new LuaArguments<T1>(a)) is { } failure) throw failure;
    }

    public void Run<T1, T2>(T1 a, T2 b)
    {
        if (Bridge.TryRunTyped(this, new LuaArguments<T1, T2>(a, b)) is { } failure) throw failure;
    }

    public override string ToString() => "LuaScriptFunction";
}

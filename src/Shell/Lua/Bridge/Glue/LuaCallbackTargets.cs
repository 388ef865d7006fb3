namespace Halyard;

// The targets of delegates converted from Lua functions, one per arity, with and without a result: the
// delegate is bound straight to Invoke, which packs the arguments for a typed call.

internal sealed class LuaAction(LuaCallback callback)
{
    public void Invoke() => callback.Run(new LuaArguments());
}

internal sealed class LuaAction<T1>(LuaCallback callback)
{
    public void Invoke(T1 a) => callback.Run(new LuaArguments<T1>(a));
}

internal sealed class LuaAction<T1, T2>(LuaCallback callback)
{
    public void Invoke(T1 a, T2 b) => callback.Run(new LuaArguments<T1, T2>(a, b));
}

internal sealed class LuaAction<T1, T2, T3>(LuaCallback callback)
{
    public void Invoke(T1 a, T2 b, T3 c) => callback.Run(new LuaArguments<T1, T2, T3>(a, b, c));
}

internal sealed class LuaAction<T1, T2, T3, T4>(LuaCallback callback)
{
    public void Invoke(T1 a, T2 b, T3 c, T4 d) => callback.Run(new LuaArguments<T1, T2, T3, T4>(a, b, c, d));
}

internal sealed class LuaFunc<TResult>(LuaCallback callback)
{
    public TResult Invoke() => callback.Call<LuaArguments, TResult>(new LuaArguments());
}

internal sealed class LuaFunc<T1, TResult>(LuaCallback callback)
{
    public TResult Invoke(T1 a) => callback.Call<LuaArguments<T1>, TResult>(new LuaArguments<T1>(a));
}

internal sealed class LuaFunc<T1, T2, TResult>(LuaCallback callback)
{
    public TResult Invoke(T1 a, T2 b) => callback.Call<LuaArguments<T1, T2>, TResult>(new LuaArguments<T1, T2>(a, b));
}

internal sealed class LuaFunc<T1, T2, T3, TResult>(LuaCallback callback)
{
    public TResult Invoke(T1 a, T2 b, T3 c) => callback.Call<LuaArguments<T1, T2, T3>, TResult>(new LuaArguments<T1, T2, T3>(a, b, c));
}

internal sealed class LuaFunc<T1, T2, T3, T4, TResult>(LuaCallback callback)
{
    public TResult Invoke(T1 a, T2 b, T3 c, T4 d) =>
        callback.Call<LuaArguments<T1, T2, T3, T4>, TResult>(new LuaArguments<T1, T2, T3, T4>(a, b, c, d));
}

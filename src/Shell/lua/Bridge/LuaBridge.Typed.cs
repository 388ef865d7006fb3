using KeraLua;

namespace Halyard;

public sealed partial class LuaBridge
{
    /// <summary>Calls a Lua function with arguments of known types and converts its first result; nothing here
    /// allocates for numbers, booleans and shell objects the runtime already holds.</summary>
    internal TResult CallTyped<TArgs, TResult>(LuaRef function, in TArgs args) where TArgs : struct, ILuaArguments =>
        TryCallTyped(function, args, out TResult result) is { } failure ? throw failure : result;

    /// <summary>
    /// The same, handing back a failure of the script or of the result's conversion instead of throwing it:
    /// callers that only log the failure then need no exception handler around the call, which costs more
    /// than the call itself. Misuse (a closed runtime, a worker thread, an argument that cannot cross) throws.
    /// </summary>
    internal Exception? TryCallTyped<TArgs, TResult>(LuaRef function, in TArgs args, out TResult result) where TArgs : struct, ILuaArguments
    {
        using var scope = BeginTypedCall(function, args.Count, out var top);
        args.Push(this, top);
        var L = State;
        var status = RunProtected(L, args.Count, 1, top + 1);
        if (status != LuaStatus.OK)
        {
            result = default!;
            return Failure(L, status, top);
        }
        Exception? failure = null;
        if (!LuaTypedValues.TryRead(this, L, -1, out result))
            failure = new LuaBridgeException($"the Lua function returned {Describe(L, -1)} where {LuaNames.Of(typeof(TResult))} was expected");
        LuaNative.lua_settop(L.Handle, top);
        return failure;
    }

    /// <summary>A call without a result, its failure handed back.</summary>
    internal Exception? TryRunTyped<TArgs>(LuaRef function, in TArgs args) where TArgs : struct, ILuaArguments
    {
        using var scope = BeginTypedCall(function, args.Count, out var top);
        args.Push(this, top);
        var status = RunProtected(State, args.Count, 0, top + 1);
        if (status != LuaStatus.OK) return Failure(State, status, top);
        LuaNative.lua_settop(State.Handle, top);
        return null;
    }

    /// <summary>The runtime entered, the traceback handler and the function pushed.</summary>
    private CallScope BeginTypedCall(LuaRef function, int argCount, out int top)
    {
        var scope = Enter();
        var L = State;
        top = LuaNative.lua_gettop(L.Handle);
        if (top + argCount + 2 > LuaNative.MinStack && !L.CheckStack(argCount + 2))
        {
            scope.Dispose();
            throw new LuaBridgeException($"a Lua call cannot take {argCount} arguments");
        }
        LuaEntryPoints.PushTraceback(L.Handle);
        function.PushTo(L);
        return scope;
    }

    /// <summary>Pushes one argument of a typed call; a value that cannot cross leaves the stack as it was.</summary>
    internal void PushArgument<T>(T value, int top)
    {
        // Numbers and booleans cannot fail, and the handler below would cost more than pushing them.
        if (LuaTypedValues.IsScalar<T>()) LuaTypedValues.Push(this, State, value);
        else PushGuarded(value, top);
    }

    private void PushGuarded<T>(T value, int top)
    {
        try
        {
            LuaTypedValues.Push(this, State, value);
        }
        catch
        {
            State.SetTop(top);
            throw;
        }
    }
}

using KeraLua;

namespace Halyard;

public sealed partial class LuaBridge
{
    /// <summary>Calls a Lua function with arguments of known types and converts its first result; nothing here
    /// allocates for numbers, booleans and shell objects the runtime already holds.</summary>
    internal TResult CallTyped<TArgs, TResult>(LuaRef function, in TArgs args) where TArgs : struct, ILuaArguments
    {
        using var scope = BeginTypedCall(function, args.Count, out var top);
        args.Push(this, top);
        return EndTypedCall<TResult>(top, args.Count);
    }

    /// <summary>The same without a result.</summary>
    internal void RunTyped<TArgs>(LuaRef function, in TArgs args) where TArgs : struct, ILuaArguments
    {
        using var scope = BeginTypedCall(function, args.Count, out var top);
        args.Push(this, top);
        EndTypedCall(top, args.Count);
    }

    /// <summary>The runtime entered, the traceback handler and the function pushed.</summary>
    private CallScope BeginTypedCall(LuaRef function, int argCount, out int top)
    {
        var scope = Enter();
        var L = State;
        top = LuaNative.lua_gettop(L.Handle);
        if (!L.CheckStack(argCount + 2))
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

    private TResult EndTypedCall<TResult>(int top, int argCount)
    {
        var L = State;
        var status = RunProtected(L, argCount, 1, top + 1);
        if (status != LuaStatus.OK) throw Failure(L, status, top);
        var ok = LuaTypedValues.TryRead(this, L, -1, out TResult result);
        if (!ok)
        {
            var message = $"the Lua function returned {Describe(L, -1)} where {LuaNames.Of(typeof(TResult))} was expected";
            L.SetTop(top);
            throw new LuaBridgeException(message);
        }
        L.SetTop(top);
        return result;
    }

    private void EndTypedCall(int top, int argCount)
    {
        var L = State;
        var status = RunProtected(L, argCount, 0, top + 1);
        if (status != LuaStatus.OK) throw Failure(L, status, top);
        L.SetTop(top);
    }
}

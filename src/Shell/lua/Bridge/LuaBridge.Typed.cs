using KeraLua;

namespace Halyard;

public sealed partial class LuaBridge
{
    /// <summary>
    /// The start of a call into Lua with arguments of known types: the runtime entered, the traceback handler
    /// and the function pushed. The caller pushes the arguments and finishes with <see cref="EndTypedCall{TResult}"/>
    /// or <see cref="EndTypedCall"/>; nothing here allocates.
    /// </summary>
    internal CallScope BeginTypedCall(LuaRef function, int argCount, out int top)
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

    internal TResult EndTypedCall<TResult>(int top, int argCount)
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

    internal void EndTypedCall(int top, int argCount)
    {
        var L = State;
        var status = RunProtected(L, argCount, 0, top + 1);
        if (status != LuaStatus.OK) throw Failure(L, status, top);
        L.SetTop(top);
    }
}

using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Halyard;

/// <summary>
/// Turns a Lua function into a delegate of any shell callback type: a compiled wrapper per delegate type
/// packs the arguments and hands them to <see cref="LuaCallback"/>.
/// </summary>
internal static class LuaDelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaCallback, Delegate>?> Factories = new();

    public static bool CanCreate(Type type) =>
        typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate)
        && !type.ContainsGenericParameters && FactoryFor(type) is not null;

    public static Delegate Create(Type delegateType, LuaFunction function) =>
        (FactoryFor(delegateType) ?? throw new LuaBridgeException($"a Lua function cannot stand for {LuaNames.Of(delegateType)}"))
        (new LuaCallback(function, delegateType));

    private static Func<LuaCallback, Delegate>? FactoryFor(Type delegateType) => Factories.GetOrAdd(delegateType, Build);

    private static Func<LuaCallback, Delegate>? Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke");
        if (invoke is null) return null;
        var parameters = invoke.GetParameters();
        // By-reference parameters would need values written back from Lua; no shell callback has them.
        if (parameters.Any(p => p.ParameterType.IsByRef)) return null;
        var callback = Expression.Parameter(typeof(LuaCallback), "callback");
        var args = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var packed = Expression.NewArrayInit(typeof(object), args.Select(a => Expression.Convert(a, typeof(object))));
        var call = Expression.Call(callback, typeof(LuaCallback).GetMethod(nameof(LuaCallback.Invoke))!, packed);
        Expression body = invoke.ReturnType == typeof(void)
            ? Expression.Block(typeof(void), call)
            : Expression.Convert(call, invoke.ReturnType);
        var inner = Expression.Lambda(delegateType, body, args);
        return Expression.Lambda<Func<LuaCallback, Delegate>>(inner, callback).Compile();
    }
}

/// <summary>
/// The target of a delegate made from a Lua function. A Lua error inside it is logged with its traceback
/// and the callback returns the default value, so one failing script callback never breaks the caller's loop.
/// Lua runs on the main thread only: a call from a worker thread is run on the main thread in the next frame,
/// and the worker waits for it.
/// </summary>
internal sealed class LuaCallback(LuaFunction function, Type delegateType)
{
    private readonly Type _returnType = delegateType.GetMethod("Invoke")!.ReturnType;
    private bool _reportedClosed;

    public LuaFunction Function => function;

    public object? Invoke(object?[] args) =>
        function.Bridge.IsOwnerThread ? InvokeHere(args) : LuaMainThread.Run(function.Bridge, () => InvokeHere(args), DefaultResult);

    private object? InvokeHere(object?[] args)
    {
        if (function.Bridge.IsClosed)
        {
            if (!_reportedClosed) LuaErrorLog.Warning($"A Lua callback ({LuaNames.Of(delegateType)}) of a runtime that was reset was called; it is skipped");
            _reportedClosed = true;
            return DefaultResult;
        }
        var failed = false;
        Vantor.ScriptStepFailure.Entered();
        try
        {
            return function.Bridge.Call(function, args, _returnType);
        }
        catch (Exception e) when (e is LuaScriptException or LuaBridgeException)
        {
            failed = true;
            LuaErrorLog.Error($"Lua callback ({LuaNames.Of(delegateType)}) failed: {e.Message}");
            return DefaultResult;
        }
        finally
        {
            Vantor.ScriptStepFailure.Left(failed);
        }
    }

    private object? DefaultResult => _returnType.IsValueType && _returnType != typeof(void) ? Activator.CreateInstance(_returnType) : null;
}

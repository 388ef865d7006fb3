using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Halyard;

/// <summary>
/// Turns a Lua function into a delegate of any shell callback type. Up to four parameters the delegate is bound
/// to a typed target (<see cref="LuaAction{T1}"/>, <see cref="LuaFunc{T1, TResult}"/>, ...) that calls Lua without
/// boxing; beyond that a compiled wrapper packs the arguments into an array for <see cref="LuaCallback"/>.
/// </summary>
internal static class LuaDelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaCallback, Delegate>?> Factories = new();

    private static readonly Type[] Actions = [typeof(LuaAction), typeof(LuaAction<>), typeof(LuaAction<,>), typeof(LuaAction<,,>), typeof(LuaAction<,,,>)];
    private static readonly Type[] Funcs = [typeof(LuaFunc<>), typeof(LuaFunc<,>), typeof(LuaFunc<,,>), typeof(LuaFunc<,,,>), typeof(LuaFunc<,,,,>)];

    public static bool CanCreate(Type type) =>
        typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate)
        && !type.ContainsGenericParameters && FactoryFor(type) is not null;

    public static Delegate Create(Type delegateType, LuaScriptFunction function) =>
        (FactoryFor(delegateType) ?? throw new LuaBridgeException($"a Lua function cannot stand for {LuaNames.Of(delegateType)}"))
        (new LuaCallback(function, delegateType));

    private static Func<LuaCallback, Delegate>? FactoryFor(Type delegateType) => Factories.GetOrAdd(delegateType, Build);

    private static Func<LuaCallback, Delegate>? Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke");
        if (invoke is null) return null;
        var parameters = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
        // By-reference parameters would need values written back from Lua; no shell callback has them.
        if (parameters.Any(p => p.IsByRef || p.IsByRefLike || p.IsPointer)) return null;
        return parameters.Length < Actions.Length ? BoundToTarget(delegateType, parameters, invoke.ReturnType) : Packed(delegateType, parameters, invoke.ReturnType);
    }

    private static Func<LuaCallback, Delegate> BoundToTarget(Type delegateType, Type[] parameters, Type returnType)
    {
        var target = returnType == typeof(void)
            ? (parameters.Length == 0 ? Actions[0] : Actions[parameters.Length].MakeGenericType(parameters))
            : Funcs[parameters.Length].MakeGenericType([.. parameters, returnType]);
        var invoke = target.GetMethod("Invoke")!;
        return callback => Delegate.CreateDelegate(delegateType, Activator.CreateInstance(target, callback), invoke);
    }

    private static Func<LuaCallback, Delegate> Packed(Type delegateType, Type[] parameters, Type returnType)
    {
        var callback = Expression.Parameter(typeof(LuaCallback), "callback");
        var args = parameters.Select(Expression.Parameter).ToArray();
        var packed = Expression.NewArrayInit(typeof(object), args.Select(a => Expression.Convert(a, typeof(object))));
        var call = Expression.Call(callback, typeof(LuaCallback).GetMethod(nameof(LuaCallback.Invoke))!, packed);
        Expression body = returnType == typeof(void) ? Expression.Block(typeof(void), call) : Expression.Convert(call, returnType);
        return Expression.Lambda<Func<LuaCallback, Delegate>>(Expression.Lambda(delegateType, body, args), callback).Compile();
    }
}

/// <summary>
/// The target of a delegate made from a Lua function. A Lua error inside it is logged with its traceback
/// and the callback returns the default value, so one failing script callback never breaks the caller's loop.
/// Lua runs on the main thread only: a call from a worker thread is run on the main thread in the next frame,
/// and the worker waits for it.
/// </summary>
internal sealed class LuaCallback(LuaScriptFunction function, Type delegateType)
{
    private readonly Type _returnType = delegateType.GetMethod("Invoke")!.ReturnType;
    private bool _reportedClosed;

    public LuaScriptFunction Function => function;

    public object? Invoke(object?[] args) =>
        function.Bridge.IsOwnerThread ? InvokeHere(args) : LuaMainThread.Run(function.Bridge, () => InvokeHere(args), DefaultResult);

    public void Run<TArgs>(TArgs args) where TArgs : struct, ILuaArguments
    {
        if (!function.Bridge.IsOwnerThread) Invoke(args.ToArray());
        else if (IsRunnable())
        {
            Vantor.ScriptStepFailure.Entered();
            var failure = function.Bridge.TryRunTyped(function, args);
            Vantor.ScriptStepFailure.Left(failure is not null);
            if (failure is not null) ReportFailure(failure);
        }
    }

    public TResult Call<TArgs, TResult>(TArgs args) where TArgs : struct, ILuaArguments
    {
        if (!function.Bridge.IsOwnerThread) return (TResult)Invoke(args.ToArray())!;
        if (!IsRunnable()) return default!;
        Vantor.ScriptStepFailure.Entered();
        var failure = function.Bridge.TryCallTyped(function, args, out TResult result);
        Vantor.ScriptStepFailure.Left(failure is not null);
        if (failure is null) return result;
        ReportFailure(failure);
        return default!;
    }

    private object? InvokeHere(object?[] args)
    {
        if (!IsRunnable()) return DefaultResult;
        var failed = false;
        Vantor.ScriptStepFailure.Entered();
        try
        {
            return function.Bridge.Call(function, args, _returnType);
        }
        catch (Exception e) when (e is LuaScriptException or LuaBridgeException)
        {
            failed = true;
            ReportFailure(e);
            return DefaultResult;
        }
        finally
        {
            Vantor.ScriptStepFailure.Left(failed);
        }
    }

    /// <summary>False once the runtime was reset; the first such call says so in the log.</summary>
    private bool IsRunnable()
    {
        if (!function.Bridge.IsClosed) return true;
        if (!_reportedClosed) LuaErrorLog.Warning($"A Lua callback ({LuaNames.Of(delegateType)}) of a runtime that was reset was called; it is skipped");
        _reportedClosed = true;
        return false;
    }

    private void ReportFailure(Exception e) => LuaErrorLog.Error($"Lua callback ({LuaNames.Of(delegateType)}) failed: {e.Message}");

    private object? DefaultResult => _returnType.IsValueType && _returnType != typeof(void) ? Activator.CreateInstance(_returnType) : null;
}

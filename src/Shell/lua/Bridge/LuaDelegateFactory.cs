using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Halyard;

/// <summary>
/// Turns a Lua function into a delegate of any shell callback type: a compiled wrapper per delegate type hands
/// the arguments to <see cref="LuaCallback"/>, typed for up to four of them (no array, no boxing), packed into
/// an array beyond that.
/// </summary>
internal static class LuaDelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaCallback, Delegate>?> Factories = new();

    private static readonly Type[] ArgumentPacks =
        [typeof(LuaArguments), typeof(LuaArguments<>), typeof(LuaArguments<,>), typeof(LuaArguments<,,>), typeof(LuaArguments<,,,>)];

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
        var parameters = invoke.GetParameters();
        // By-reference parameters would need values written back from Lua; no shell callback has them.
        if (parameters.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsByRefLike || p.ParameterType.IsPointer)) return null;
        var callback = Expression.Parameter(typeof(LuaCallback), "callback");
        var args = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var body = args.Length < ArgumentPacks.Length ? TypedCall(callback, args, invoke.ReturnType) : PackedCall(callback, args, invoke.ReturnType);
        var inner = Expression.Lambda(delegateType, body, args);
        return Expression.Lambda<Func<LuaCallback, Delegate>>(inner, callback).Compile();
    }

    private static Expression TypedCall(ParameterExpression callback, ParameterExpression[] args, Type returnType)
    {
        var pack = args.Length == 0 ? ArgumentPacks[0] : ArgumentPacks[args.Length].MakeGenericType(args.Select(a => a.Type).ToArray());
        Expression values = args.Length == 0 ? Expression.Default(pack) : Expression.New(pack.GetConstructors()[0], args);
        var method = returnType == typeof(void)
            ? typeof(LuaCallback).GetMethod(nameof(LuaCallback.Run))!.MakeGenericMethod(pack)
            : typeof(LuaCallback).GetMethod(nameof(LuaCallback.Call))!.MakeGenericMethod(pack, returnType);
        return Expression.Call(callback, method, values);
    }

    private static Expression PackedCall(ParameterExpression callback, ParameterExpression[] args, Type returnType)
    {
        var packed = Expression.NewArrayInit(typeof(object), args.Select(a => Expression.Convert(a, typeof(object))));
        var call = Expression.Call(callback, typeof(LuaCallback).GetMethod(nameof(LuaCallback.Invoke))!, packed);
        return returnType == typeof(void) ? Expression.Block(typeof(void), call) : Expression.Convert(call, returnType);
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
            var failed = false;
            Vantor.ScriptStepFailure.Entered();
            try
            {
                function.Bridge.RunTyped(function, args);
            }
            catch (Exception e) when (e is LuaScriptException or LuaBridgeException)
            {
                failed = true;
                ReportFailure(e);
            }
            finally
            {
                Vantor.ScriptStepFailure.Left(failed);
            }
        }
    }

    public TResult Call<TArgs, TResult>(TArgs args) where TArgs : struct, ILuaArguments
    {
        if (!function.Bridge.IsOwnerThread) return (TResult)Invoke(args.ToArray())!;
        if (!IsRunnable()) return default!;
        var failed = false;
        Vantor.ScriptStepFailure.Entered();
        try
        {
            return function.Bridge.CallTyped<TArgs, TResult>(function, args);
        }
        catch (Exception e) when (e is LuaScriptException or LuaBridgeException)
        {
            failed = true;
            ReportFailure(e);
            return default!;
        }
        finally
        {
            Vantor.ScriptStepFailure.Left(failed);
        }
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

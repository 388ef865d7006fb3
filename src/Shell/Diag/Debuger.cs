using System.Runtime.CompilerServices;
using Halyard.Host;

namespace Vantor;

/// <summary>Assertions that stay on in release builds, and checks that only log.</summary>
/// <remarks>
/// Every public form logs for itself at depth 2, so the reported frame is the caller's,
/// never one overload forwarding to another.
/// </remarks>
public static class Debuger
{
    private const string AssertPrefix = "Assert Failed! ";
    private const string CheckPrefix = "[!!!]";

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Assert(bool condition)
    {
        if (condition) return;
        Log.LogErrorWithStack(AssertPrefix, 2);
        throw new AssertFailedException(AssertPrefix);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Assert(bool condition, string message, params object?[] args)
    {
        if (condition) return;
        var text = AssertPrefix + Log.Format(message, args);
        Log.LogErrorWithStack(text, 2);
        throw new AssertFailedException(text);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static bool Check(bool condition)
    {
        if (!condition) Log.LogErrorWithStack(CheckPrefix + "Check Failed!", 2);
        return condition;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static bool Check(bool condition, string format, params object?[] args)
    {
        if (!condition) Log.LogErrorWithStack(CheckPrefix + Log.Format(format, args), 2);
        return condition;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static bool Check(object? obj)
    {
        var present = IsPresent(obj);
        if (!present) Log.LogErrorWithStack(CheckPrefix + "[Check Null] Failed!", 2);
        return present;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static bool Check(object? obj, string format, params object?[] args)
    {
        var present = IsPresent(obj);
        if (!present) Log.LogErrorWithStack(CheckPrefix + Log.Format(format, args), 2);
        return present;
    }

    // A destroyed host object counts as missing, as a script holding it sees nil.
    private static bool IsPresent(object? obj) => obj is not null && (obj is not HostObject h || HostObject.IsAlive(h));
}

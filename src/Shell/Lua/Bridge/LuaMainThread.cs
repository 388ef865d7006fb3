using System.Runtime.ExceptionServices;
using Halyard.Host;

namespace Halyard;

/// <summary>Takes a Lua call that arrived on a worker thread to the main thread and waits for it there.</summary>
internal static class LuaMainThread
{
    public static object? Run(LuaBridge bridge, Func<object?> work, object? fallback)
    {
        if (!HostRuntime.HasCurrent || HostRuntime.Current.HasQuit)
        {
            LuaErrorLog.Error("A Lua callback was called from a worker thread while no frame loop runs to take it to the main thread; it is skipped");
            return fallback;
        }
        var runtime = HostRuntime.Current;
        var done = new ManualResetEventSlim();
        object? result = fallback;
        Exception? error = null;
        runtime.MainThread.Post(() =>
        {
            try { result = work(); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        });
        // Give up when the frame loop can no longer run it, instead of blocking the worker for ever.
        while (!done.Wait(100))
            if (bridge.IsClosed || runtime.HasQuit) return fallback;
        if (error is not null) ExceptionDispatchInfo.Throw(error);
        return result;
    }
}

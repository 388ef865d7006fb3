using Halyard.Host;
using Halyard.Host.Logging;

namespace Vantor;

public static partial class Log
{
    private static readonly object CallbackGate = new();
    private static Action<string, string, LogLevel>? _logCallbackEvent;
    private static bool _hostHandlerRegistered;
    // Set while this thread runs the subscribers; what they log meanwhile goes to the sinks only.
    [ThreadStatic] private static bool _delivering;

    /// <summary>
    /// The host's log messages of every thread as (message, stack trace, level). The host handler is
    /// registered on the first subscription. Subscribers are called outside any lock, on the main thread while a
    /// frame loop runs: a line logged on a worker is handed to the main thread and the worker goes on at once, so
    /// a subscriber that needs the main thread (a script) can never hold a worker's log call.
    /// </summary>
    public static event Action<string, string, LogLevel>? LogCallbackEvent
    {
        add => AddLogCallback(value);
        remove => RemoveLogCallback(value);
    }

    public static void AddLogCallback(Action<string, string, LogLevel>? callback)
    {
        if (callback is null) return;
        lock (CallbackGate)
        {
            if (!_hostHandlerRegistered)
            {
                HostLog.MessageReceived += OnHostMessage;
                _hostHandlerRegistered = true;
            }
            _logCallbackEvent += callback;
        }
    }

    public static void RemoveLogCallback(Action<string, string, LogLevel>? callback)
    {
        if (callback is null) return;
        lock (CallbackGate) _logCallbackEvent -= callback;
    }

    private static void OnHostMessage(string message, string stackTrace, LogType type)
    {
        if (Volatile.Read(ref _logCallbackEvent) is null) return;
        var level = type switch
        {
            LogType.Warning => LogLevel.Warning,
            LogType.Error or LogType.Exception => LogLevel.Error,
            _ => LogLevel.Info,
        };
        if (HostRuntime.HasCurrent && HostRuntime.Current is { IsMainThread: false, HasQuit: false } runtime)
            runtime.MainThread.Post(() => Deliver(message, stackTrace, level));
        else
            Deliver(message, stackTrace, level);
    }

    private static void Deliver(string message, string stackTrace, LogLevel level)
    {
        // A delegate is immutable: reading the field is the copy that later subscriptions cannot change.
        var subscribers = Volatile.Read(ref _logCallbackEvent);
        if (subscribers is null || _delivering) return;
        _delivering = true;
        try
        {
            foreach (var subscriber in subscribers.GetInvocationList())
            {
                try { ((Action<string, string, LogLevel>)subscriber)(message, stackTrace, level); }
                catch (Exception e) { HostLog.Exception(e, "Log callback failed"); }
            }
        }
        finally
        {
            _delivering = false;
        }
    }
}

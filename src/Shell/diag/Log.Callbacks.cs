using Halyard.Host.Logging;

namespace Vantor;

public static partial class Log
{
    private static readonly object CallbackGate = new();
    private static Action<string, string, LogLevel>? _logCallbackEvent;
    private static bool _hostHandlerRegistered;

    /// <summary>
    /// The host's log messages of every thread as (message, stack trace, level). The host handler is
    /// registered on the first subscription; deliveries are serialised so subscribers need no lock of their own.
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
        var level = type switch
        {
            LogType.Warning => LogLevel.Warning,
            LogType.Error or LogType.Exception => LogLevel.Error,
            _ => LogLevel.Info,
        };
        lock (CallbackGate) _logCallbackEvent?.Invoke(message, stackTrace, level);
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Halyard.Host;
using Halyard.Host.Logging;

namespace Vantor;

/// <summary>
/// The engine core's one way to write leveled, formatted lines to the host's log.
/// Safe from any thread; <see cref="LogConsole_MultiThread"/> is the form meant for workers.
/// </summary>
public static partial class Log
{
    private static long _totalFrame;
    private static int _mainThreadId;
    private static bool _isEditor;

    /// <summary>Lines below this level are dropped.</summary>
    public static LogLevel LogLevel = LogLevel.Info;

    /// <summary>Raised with the plain formatted message by every error-level call.</summary>
    public static event Action<string>? LogErrorEvent;

    static Log()
    {
        CaptureFirstUse();
        log_file_path = CreateLogFileFolder();
        ProcessState.Register(ResetProcessState);
    }

    /// <summary>Fixed steps counted by the engine; the main-thread watchdog compares it across its sleep.</summary>
    public static long TotalFrame => Interlocked.Read(ref _totalFrame);

    internal static void CountFixedStep() => Interlocked.Increment(ref _totalFrame);

    public static void Trace(string format, params object?[] args) => DoLog(format, args, LogLevel.Trace);
    public static void Info(string format, params object?[] args) => DoLog(format, args, LogLevel.Info);
    public static void Warning(string format, params object?[] args) => DoLog(format, args, LogLevel.Warning);
    public static void LogWarning(string format, params object?[] args) => DoLog(format, args, LogLevel.Warning);

    // The error forms capture the frame themselves: a forwarding call would shift the depth.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(string format, params object?[] args)
    {
        var message = Format(format, args);
        WriteError(message, CallerOf(1));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogError(string format, params object?[] args)
    {
        var message = Format(format, args);
        WriteError(message, CallerOf(1));
    }

    /// <summary>Logs an error that names the frame <paramref name="depth"/> levels above this call.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogErrorWithStack(string message, int depth)
    {
        var frame = CallerOf(depth);
        WriteError(message, frame);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogException(Exception e)
    {
        var text = "Exception: " + e.Message;
        if (e.InnerException is { } inner) text += " InnerException: " + inner.Message;
        text += " , " + e.StackTrace;
        WriteError(text, CallerOf(1));
    }

    /// <summary>
    /// A line for the host's plain log, below no threshold: the plain debug level that some paths write to
    /// whatever <see cref="LogLevel"/> says.
    /// </summary>
    public static void Plain(string text) => HostLog.Info(text);

    /// <summary>A line for the host's error log as it stands: no caller's frame, no <see cref="LogErrorEvent"/>.</summary>
    public static void PlainError(string text) => HostLog.Error(text);

    /// <summary>Joins every item, each followed by ", ", into one info line.</summary>
    public static void Logs(params object?[] items)
    {
        var text = new System.Text.StringBuilder();
        foreach (var item in items) text.Append(item).Append(", ");
        DoLog(text.ToString(), null, LogLevel.Info);
    }

    public static void LogConsole_MultiThread(string format, params object?[] args)
    {
        if (_isEditor) DoLog(format, args, LogLevel.Info);
        else Console.Out.WriteLine(Format(format, args));
    }

    /// <summary>The common sink: threshold, formatting, then the host channel of the level.</summary>
    public static void DoLog(string message, object?[]? args, LogLevel level)
    {
        if (LogLevel > level) return;
        var text = Format(message, args);
        switch (level)
        {
            case LogLevel.Error: HostLog.Error(text); break;
            case LogLevel.Warning or LogLevel.Trace: HostLog.Warning(text); break;
            default: HostLog.Info(text); break;
        }
    }

    /// <summary>The managed heap in use in megabytes; 0 off the main thread, where reading it is not ours to do.</summary>
    public static float GetManagedHeapMB() =>
        Environment.CurrentManagedThreadId == _mainThreadId ? GC.GetTotalMemory(false) / 1024f / 1024f : 0f;

    /// <summary>Composite formatting with "{0}" placeholders, only when there are arguments.</summary>
    internal static string Format(string format, object?[]? args) =>
        args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, format, args) : format;

    private static void WriteError(string message, string where)
    {
        if (_repeatsGoTo is { } repeats && repeats.IsRepeat(message, message, LogLevel.Error)) return;
        WriteErrorLine(message, where);
    }

    /// <summary>
    /// The error line itself: the text, two line ends and the caller's frame (when there is one) to the host's error
    /// log, then <see cref="LogErrorEvent"/>. The host's console sink is the terminal already; a second copy on
    /// standard output showed every error twice. What the line's readers log meanwhile is not counted as a repeat.
    /// </summary>
    internal static void WriteErrorLine(string message, string where)
    {
        var routed = _repeatsGoTo;
        _repeatsGoTo = null;
        try
        {
            DoLog(where.Length == 0 ? message : message + "\n\n" + where, null, LogLevel.Error);
            LogErrorEvent?.Invoke(message);
        }
        finally
        {
            _repeatsGoTo = routed;
        }
    }

    /// <summary>"file:line\tmethod" of the frame <paramref name="levels"/> above the method calling this.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static string CallerOf(int levels)
    {
        var frame = new StackTrace(levels + 1, fNeedFileInfo: true).GetFrame(0);
        if (frame is null) return ":0\t";
        return SourcePaths.Relative(frame.GetFileName()) + ":" + frame.GetFileLineNumber().ToString(CultureInfo.InvariantCulture) + "\t" + frame.GetMethod()?.Name;
    }

    private static void CaptureFirstUse()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        _isEditor = ShellPlatform.Current.IsEditor;
    }

    /// <summary>Puts the facade back as a fresh process would have it, bound to the calling thread and host.</summary>
    private static void ResetProcessState()
    {
        CaptureFirstUse();
        LogLevel = LogLevel.Info;
        Interlocked.Exchange(ref _totalFrame, 0);
        LogErrorEvent = null;
        _repeatsGoTo = null;
        IsLogFile = false;
        FileWriter = null;
        lock (CallbackGate) _logCallbackEvent = null;
    }
}

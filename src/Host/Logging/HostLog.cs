namespace Halyard.Host.Logging;

public enum LogType { Log, Warning, Error, Exception }

/// <summary>A destination for host log messages; called from whichever thread logged.</summary>
public interface ILogSink
{
    void Write(LogType type, string message, string stackTrace);
}

/// <summary>
/// The host's log: plain, warning and error channels, safe from any thread.
/// Sinks and subscribers run on the logging thread, outside any lock of the log's own.
/// </summary>
public static class HostLog
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [new ConsoleLogSink()];
    // Set while this thread runs the subscribers: a line they log themselves (a failing script callback, say)
    // goes to the sinks only, or it would come back to them until the stack runs out.
    [ThreadStatic] private static bool _notifying;

    /// <summary>Every message of every thread, after the sinks have written it.</summary>
    public static event Action<string, string, LogType>? MessageReceived;

    /// <summary>
    /// Every exception given to <see cref="Exception"/> (one that reached the edge of a callback, where nothing of the
    /// game handled it), after its line was written; for a crash reporter, which needs the exception itself.
    /// </summary>
    public static event Action<Exception, string>? ExceptionLogged;

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    /// <summary>Replaces every sink; tests use it to capture lines.</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (Gate) _sinks = sinks;
    }

    public static void Info(string message) => Write(LogType.Log, message, "");
    public static void Warning(string message) => Write(LogType.Warning, message, "");
    public static void Error(string message) => Write(LogType.Error, message, Environment.StackTrace);

    public static void Exception(Exception e, string context = "")
    {
        var text = context.Length == 0 ? $"{e.GetType().Name}: {e.Message}" : $"{context}: {e.GetType().Name}: {e.Message}";
        Write(LogType.Exception, text, e.ToString());
        var subscribers = ExceptionLogged;
        if (subscribers is null) return;
        foreach (var subscriber in subscribers.GetInvocationList())
        {
            try { ((Action<Exception, string>)subscriber)(e, context); }
            catch { /* as for a broken sink */ }
        }
    }

    public static void Write(LogType type, string message, string stackTrace)
    {
        ILogSink[] sinks;
        lock (Gate) sinks = _sinks;
        foreach (var sink in sinks)
        {
            try { sink.Write(type, message, stackTrace); }
            catch { /* a broken sink must not take the logging thread down */ }
        }
        var subscribers = MessageReceived;
        if (subscribers is null || _notifying) return;
        _notifying = true;
        try
        {
            // Logging happens on any thread; a throwing subscriber must not come out of the log call.
            foreach (var subscriber in subscribers.GetInvocationList())
            {
                try { ((Action<string, string, LogType>)subscriber)(message, stackTrace, type); }
                catch { /* as for a broken sink */ }
            }
        }
        finally
        {
            _notifying = false;
        }
    }
}

/// <summary>Plain lines to standard error, so standard output stays free for the program's own output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private static readonly object Gate = new();

    public void Write(LogType type, string message, string stackTrace)
    {
        var line = type switch
        {
            LogType.Warning => "[warning] " + message,
            LogType.Error => "[error] " + message,
            LogType.Exception => "[exception] " + message + Environment.NewLine + stackTrace,
            _ => message,
        };
        lock (Gate) Console.Error.WriteLine(line);
    }
}

/// <summary>Keeps every line in memory; for tests and in-process tools.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogType Type, string Message, string StackTrace)> _lines = new();

    public void Write(LogType type, string message, string stackTrace)
    {
        lock (_lines) _lines.Add((type, message, stackTrace));
    }

    public IReadOnlyList<(LogType Type, string Message, string StackTrace)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<string> Messages(LogType? type = null) =>
        Lines.Where(l => type is null || l.Type == type).Select(l => l.Message);

}

/// <summary>Appends every line to a file; the client's --log option.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Write(LogType type, string message, string stackTrace)
    {
        var prefix = type switch { LogType.Warning => "[warning] ", LogType.Error => "[error] ", LogType.Exception => "[exception] ", _ => "" };
        lock (_writer)
        {
            _writer.WriteLine(prefix + message);
            if (type == LogType.Exception) _writer.WriteLine(stackTrace);
        }
    }

    public void Dispose()
    {
        lock (_writer) _writer.Dispose();
    }
}

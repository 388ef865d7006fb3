namespace Vantor;

/// <summary>Severity of a log line; lines below <see cref="Log.LogLevel"/> are dropped.</summary>
public enum LogLevel
{
    All = 0,
    Trace = 1,
    Info = 2,
    Warning = 3,
    Error = 4,
}

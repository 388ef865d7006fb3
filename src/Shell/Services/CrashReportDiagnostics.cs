using System.Globalization;
using Sentry;
using Sentry.Extensibility;
using Vantor;

namespace Halyard;

/// <summary>
/// The crash reporter's own complaints (a report it could not write or send), as warnings of the shell's log,
/// with the DSN's key never in the clear.
/// </summary>
internal sealed class CrashReportDiagnostics(string dsn) : IDiagnosticLogger
{
    public bool IsEnabled(SentryLevel level) => level >= SentryLevel.Error;

    public void Log(SentryLevel logLevel, string message, Exception? exception = null, params object?[] args)
    {
        if (!IsEnabled(logLevel)) return;
        var text = Format(message, args);
        if (exception is not null) text += ": " + exception.GetType().Name + ": " + exception.Message;
        Vantor.Log.Warning("{0}", "Crash reports: " + CrashReportDsn.Scrub(text, dsn));
    }

    private static string Format(string message, object?[] args)
    {
        if (args.Length == 0) return message;
        try { return string.Format(CultureInfo.InvariantCulture, message, args); }
        catch (FormatException) { return message; }
    }
}

using Halyard.Host.Logging;
using Halyard.Host.Templates;

namespace Halyard.Host.Assets;

/// <summary>
/// The one guard where outside bytes (bundle files, asset files, scenes) become objects: whatever a reader
/// throws on damaged input, of whatever type and on whatever thread, ends as "none" with one error line.
/// Nothing escapes to the caller, and nothing escapes onto a worker thread, where it would end the process.
/// </summary>
internal static class DamagedInput
{
    /// <param name="describe">The error line for the failure.</param>
    /// <param name="cleanUp">Gives back what the read had opened when it fails.</param>
    public static T? Guard<T>(Func<T?> read, Func<Exception, string> describe, Action? cleanUp = null) where T : class
    {
        try { return read(); }
        catch (Exception e)
        {
            cleanUp?.Invoke();
            HostLog.Write(LogType.Error, describe(e), e.ToString());
            return null;
        }
    }

    /// <summary>The reader's own message for the failures it reports; the type too for anything else, which no reader meant to throw.</summary>
    public static string Describe(Exception e)
    {
        // A component created or set through reflection fails inside the wrapper; its own exception says what went wrong.
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        return e is InvalidDataException or TemplateException or IOException or UnauthorizedAccessException ? e.Message : $"{e.GetType().Name}: {e.Message}";
    }
}

using System.Globalization;
using Halyard.Host.Logging;
using Halyard.Host.Platform;

namespace Vantor;

/// <summary>
/// On desktop players, copies every host log message of every thread into "log_" + start time + ".log"
/// in the persistent data folder, and takes the log facade's file channel too. The file is created
/// on the first message; creating and writing happen under one lock.
/// </summary>
public static class LogFileManager
{
    private static readonly object Gate = new();
    private static readonly Action<string> FileChannel = WriteText;
    private static LogFileRecorder? logWritter;
    private static bool _unavailable;

    /// <summary>The file in use; none before the first message.</summary>
    public static string? LogFilePath
    {
        get { lock (Gate) return logWritter?.FilePath; }
    }

    /// <summary>A Linux, Windows or macOS build outside the editor: the builds that keep this log file.</summary>
    public static bool IsDesktopPlayer(HostPlatform platform) => platform.Kind == PlatformKind.Desktop;

    public static void Start()
    {
        HostLog.MessageReceived -= OnHostMessage;
        HostLog.MessageReceived += OnHostMessage;
        // A writer someone else installed (a host with its own sink, a test) keeps the channel.
        Log.FileWriter ??= FileChannel;
        lock (Gate) _unavailable = false;
    }

    public static void Destory()
    {
        HostLog.MessageReceived -= OnHostMessage;
        if (Log.FileWriter == FileChannel) Log.FileWriter = null;
        lock (Gate)
        {
            logWritter?.Close();
            logWritter = null;
        }
    }

    private static void OnHostMessage(string message, string stackTrace, LogType type) => WriteText(message + "\n" + stackTrace);

    private static void WriteText(string text)
    {
        var failures = new List<string>();
        lock (Gate)
        {
            if (logWritter is null && !_unavailable)
            {
                try
                {
                    // Failures are logged after the lock is released: logging inside it would come straight back here.
                    logWritter = new LogFileRecorder(LogFilePathFor(ShellPlatform.Current, DateTime.Now), FileMode.Append, failures.Add);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // One report, not one per message: the file stays off until the next Start.
                    _unavailable = true;
                    failures.Add("log file could not be opened: " + e.Message);
                }
            }
            logWritter?.WriteLine(text);
        }
        foreach (var failure in failures) HostLog.Error(failure);
    }

    internal static string LogFilePathFor(HostPlatform platform, DateTime now)
    {
        var name = "/log_" + now.ToString("yyyy-MM-dd HH.mm.ss", CultureInfo.InvariantCulture) + ".log";
        // The editor keeps its logs beside the project; players write where they may write.
        var beside = platform.IsEditor && platform.OperatingSystem is OperatingSystemKind.Windows or OperatingSystemKind.MacOS;
        return beside
            ? string.Format(CultureInfo.InvariantCulture, "{0}/../logs{1}", platform.DataPath.TrimEnd('/', '\\'), name)
            : platform.PersistentDataPath.TrimEnd('/', '\\') + name;
    }
}

using System.Globalization;
using Halyard.Host;
using Halyard.Host.Logging;
using Halyard.Host.Platform;

namespace Vantor;

/// <summary>
/// On desktop players, copies every host log message of every thread into "log_" + start time + ".log"
/// in the persistent data folder, and takes the log facade's file channel too. The file is created
/// on the first message; creating and writing happen under one lock. Only the newest
/// <see cref="KeptRuns"/> runs' files are kept.
/// </summary>
public static class LogFileManager
{
    /// <summary>How many runs' log files stay in the folder, the current one included.</summary>
    public const int KeptRuns = 5;

    private static readonly object Gate = new();
    private static readonly Action<string> FileChannel = WriteText;
    private static readonly List<string> PendingFailures = new();
    private static LogFileRecorder? logWritter;
    private static HostPlatform? _platform;
    private static bool _unavailable;

    static LogFileManager() => ProcessState.Register(ResetProcessState);

    /// <summary>The file in use; none before the first message.</summary>
    public static string? LogFilePath
    {
        get { lock (Gate) return logWritter?.FilePath; }
    }

    /// <summary>A Linux, Windows or macOS build outside the editor: the builds that keep this log file.</summary>
    public static bool IsDesktopPlayer(HostPlatform platform) => platform.Kind == PlatformKind.Desktop;

    /// <summary>Starts copying the log, into the folder of the running host's platform.</summary>
    public static void Start() => Start(null);

    /// <summary>
    /// Starts copying the log into the folder of <paramref name="platform"/>; the client calls it before its host
    /// exists, so that the file holds the run from its first line. A later <see cref="Start()"/> keeps that file.
    /// </summary>
    public static void Start(HostPlatform? platform)
    {
        HostLog.MessageReceived -= OnHostMessage;
        HostLog.MessageReceived += OnHostMessage;
        // A writer someone else installed (a host with its own sink, a test) keeps the channel.
        Log.FileWriter ??= FileChannel;
        lock (Gate)
        {
            _unavailable = false;
            if (platform is not null) _platform = platform;
        }
    }

    public static void Destory()
    {
        HostLog.MessageReceived -= OnHostMessage;
        if (Log.FileWriter == FileChannel) Log.FileWriter = null;
        lock (Gate)
        {
            logWritter?.Close();
            logWritter = null;
            _platform = null;
        }
    }

    // A message without a stack trace is one line, not a line and an empty one.
    private static void OnHostMessage(string message, string stackTrace, LogType type) =>
        WriteText(stackTrace.Length == 0 ? message : message + "\n" + stackTrace);

    private static void WriteText(string text)
    {
        string[] failures;
        lock (Gate)
        {
            if (logWritter is null && !_unavailable) Open();
            logWritter?.WriteLine(text);
            failures = [.. PendingFailures];
            PendingFailures.Clear();
        }
        // Logged after the lock is released: logging inside it would come straight back here.
        foreach (var failure in failures) HostLog.Error(failure);
    }

    private static void Open()
    {
        var path = LogFilePathFor(_platform ?? ShellPlatform.Current, DateTime.Now);
        var recorder = new LogFileRecorder(path, FileMode.Append, PendingFailures.Add);
        if (!recorder.IsOpen)
        {
            // One report, not one per message: the file stays off until the next Start.
            _unavailable = true;
            return;
        }
        logWritter = recorder;
        RemoveOldRuns(recorder.FilePath);
    }

    /// <summary>Deletes all but the newest runs' files; the names sort by their start time.</summary>
    private static void RemoveOldRuns(string current)
    {
        var folder = Path.GetDirectoryName(current);
        if (string.IsNullOrEmpty(folder)) return;
        var runs = Directory.GetFiles(folder, "log_*.log").Order(StringComparer.Ordinal).ToList();
        foreach (var old in runs.Take(Math.Max(0, runs.Count - KeptRuns)))
        {
            if (Path.GetFullPath(old) == Path.GetFullPath(current)) continue;
            try { File.Delete(old); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                PendingFailures.Add($"cannot remove the old log file '{old}': {e.Message}");
            }
        }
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

    private static void ResetProcessState()
    {
        Destory();
        lock (Gate)
        {
            _unavailable = false;
            PendingFailures.Clear();
        }
    }
}

using System.Globalization;
using System.Text;
using Halyard.Host.Logging;

namespace Vantor;

/// <summary>
/// A line-oriented UTF-8 text file, flushed after every line, and the registry of the CSV cost logs
/// in the persistent data folder (window costs, bundle-load costs, one per further log type).
/// </summary>
public sealed class LogFileRecorder
{
    public enum UIState
    {
        LoadAB = 0,
        LoadAsset = 1,
        OnInit = 2,
        OnOpen = 3,
    }

    private const string UiLog = "ui";
    private const string LoadAbLog = "loadab";
    private static readonly Dictionary<string, LogFileRecorder> loggers = new(StringComparer.Ordinal);

    private readonly object _gate = new();
    private readonly StreamWriter writer;
    private bool _closed;

    /// <summary>Opens the file; when that fails, logs why and opens the same name with "_0" before the extension.</summary>
    public LogFileRecorder(string filePath, FileMode mode) : this(filePath, mode, HostLog.Error) { }

    /// <summary>As above, with the failure report going to <paramref name="reportFailure"/>.</summary>
    internal LogFileRecorder(string filePath, FileMode mode, Action<string> reportFailure)
    {
        FilePath = filePath;
        try
        {
            writer = Open(filePath, mode);
        }
        catch (IOException e)
        {
            reportFailure(e.Message + " \n" + e.StackTrace);
            FilePath = AlternativePath(filePath);
            writer = Open(FilePath, mode);
        }
    }

    public string FilePath { get; }

    public void WriteLine(string line)
    {
        lock (_gate)
        {
            // Cost rows that arrive after the quit has closed the files are dropped.
            if (_closed) return;
            writer.WriteLine(line);
            writer.Flush();
        }
    }

    public void Close()
    {
        lock (_gate)
        {
            if (_closed) return;
            _closed = true;
            writer.Flush();
            writer.Dispose();
        }
    }

    /// <summary>Closes every cost log; they stay registered.</summary>
    public static void CloseStream()
    {
        lock (loggers)
            foreach (var recorder in loggers.Values) recorder.Close();
    }

    public static void WriteUILog(string uiName, UIState state, float time) =>
        Logger(UiLog).WriteLine(string.Format(CultureInfo.InvariantCulture, "{0},{1},{2:0.###}", uiName, state, time));

    public static void WriteLoadAbLog(string abName, float time) =>
        Logger(LoadAbLog).WriteLine(string.Format(CultureInfo.InvariantCulture, "{0},{1:0.###}", abName, time));

    public static void WriteProfileLog(string logType, string line) => Logger(logType).WriteLine(line);

    /// <summary>Forgets every cost log, closing them first; for a fresh start in tests.</summary>
    internal static void ResetRegistry()
    {
        lock (loggers)
        {
            foreach (var recorder in loggers.Values) recorder.Close();
            loggers.Clear();
        }
    }

    private static LogFileRecorder Logger(string logType)
    {
        lock (loggers)
        {
            if (loggers.TryGetValue(logType, out var recorder)) return recorder;
            var (prefix, header) = logType switch
            {
                UiLog => ("/profiler_ui_", "UI名字,操作(函数),耗时(ms)"),
                LoadAbLog => ("/profiler_loadab_", "AB资源,耗时"),
                _ => ("/profiler_" + logType + "_", null),
            };
            var date = DateTime.Now.ToString("yyyy-M-d HH.mm.ss", CultureInfo.InvariantCulture);
            recorder = new LogFileRecorder(ShellPlatform.Current.PersistentDataPath + prefix + date + ".csv", FileMode.Create);
            if (header is not null) recorder.WriteLine(header);
            loggers[logType] = recorder;
            return recorder;
        }
    }

    private static StreamWriter Open(string path, FileMode mode)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var stream = new FileStream(path, mode, FileAccess.Write, FileShare.Read);
        if (mode == FileMode.Append) stream.Seek(0, SeekOrigin.End);
        return new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
    }

    private static string AlternativePath(string path) =>
        Path.GetDirectoryName(path) + "/" + Path.GetFileNameWithoutExtension(path) + "_" + 0 + Path.GetExtension(path);
}

using System.Globalization;
using System.Text;
using Halyard.Host;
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
    private static readonly Dictionary<string, LogFileRecorder> Loggers = new(StringComparer.Ordinal);

    static LogFileRecorder() => ProcessState.Register(ResetProcessState);

    private readonly object _gate = new();
    private readonly Action<string> _reportFailure;
    private StreamWriter? _writer;

    /// <summary>
    /// Opens the file; when that fails, logs why and opens the same name with "_0" before the extension. A file
    /// that cannot be opened either, or a write that fails later, is reported once and the recorder turns itself
    /// off: a cost log is never worth stopping the load that measured it.
    /// </summary>
    public LogFileRecorder(string filePath, FileMode mode) : this(filePath, mode, HostLog.Error) { }

    /// <summary>As above, with the failure report going to <paramref name="reportFailure"/>.</summary>
    internal LogFileRecorder(string filePath, FileMode mode, Action<string> reportFailure)
    {
        _reportFailure = reportFailure;
        FilePath = filePath;
        Exception failure;
        try
        {
            _writer = Open(filePath, mode);
            return;
        }
        catch (Exception e) when (IsFileFailure(e))
        {
            failure = e;
        }
        FilePath = AlternativePath(filePath);
        try
        {
            _writer = Open(FilePath, mode);
            reportFailure(failure.Message + " \n" + failure.StackTrace);
        }
        catch (Exception e) when (IsFileFailure(e))
        {
            reportFailure($"cannot open the log file '{filePath}' nor '{FilePath}', so it stays off: {failure.Message}");
        }
    }

    public string FilePath { get; private set; }

    /// <summary>False once the file could not be opened or written, or after <see cref="Close"/>.</summary>
    public bool IsOpen
    {
        get { lock (_gate) return _writer is not null; }
    }

    public void WriteLine(string line)
    {
        lock (_gate)
        {
            // Lines that arrive after the quit has closed the files, or after a failure, are dropped.
            if (_writer is null) return;
            try
            {
                _writer.WriteLine(line);
                _writer.Flush();
            }
            catch (Exception e) when (IsFileFailure(e))
            {
                TurnOff();
                _reportFailure($"cannot write the log file '{FilePath}'; it stays off: {e.Message}");
            }
        }
    }

    public void Close()
    {
        lock (_gate)
        {
            if (_writer is null) return;
            try { _writer.Flush(); }
            catch (Exception e) when (IsFileFailure(e)) { /* closing anyway: the lines were reported lost when they failed */ }
            TurnOff();
        }
    }

    private void TurnOff()
    {
        var closing = _writer;
        _writer = null;
        try { closing?.Dispose(); }
        catch (Exception e) when (IsFileFailure(e)) { /* the buffered rest is lost with the file */ }
    }

    private static bool IsFileFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or System.Security.SecurityException;

    /// <summary>Closes every cost log; they stay registered.</summary>
    public static void CloseStream()
    {
        lock (Loggers)
            foreach (var recorder in Loggers.Values) recorder.Close();
    }

    public static void WriteUILog(string uiName, UIState state, float time) =>
        Logger(UiLog).WriteLine(string.Format(CultureInfo.InvariantCulture, "{0},{1},{2:0.###}", uiName, state, time));

    public static void WriteLoadAbLog(string abName, float time) =>
        Logger(LoadAbLog).WriteLine(string.Format(CultureInfo.InvariantCulture, "{0},{1:0.###}", abName, time));

    public static void WriteProfileLog(string logType, string line) => Logger(logType).WriteLine(line);

    /// <summary>Forgets every cost log, closing them first.</summary>
    private static void ResetProcessState()
    {
        lock (Loggers)
        {
            foreach (var recorder in Loggers.Values) recorder.Close();
            Loggers.Clear();
        }
    }

    private static LogFileRecorder Logger(string logType)
    {
        lock (Loggers)
        {
            if (Loggers.TryGetValue(logType, out var recorder)) return recorder;
            var (prefix, header) = logType switch
            {
                UiLog => ("/profiler_ui_", "UI名字,操作(函数),耗时(ms)"),
                LoadAbLog => ("/profiler_loadab_", "AB资源,耗时"),
                _ => ("/profiler_" + logType + "_", null),
            };
            var date = DateTime.Now.ToString("yyyy-M-d HH.mm.ss", CultureInfo.InvariantCulture);
            recorder = new LogFileRecorder(ShellPlatform.Current.PersistentDataPath + prefix + date + ".csv", FileMode.Create);
            if (header is not null) recorder.WriteLine(header);
            Loggers[logType] = recorder;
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

using System.Globalization;

namespace Vantor;

public static partial class Log
{
    private static bool _isLogFile;

    /// <summary>Where the file channel's text goes; the log file, once one is set up. Without one the channel writes nothing.</summary>
    public static Action<string>? FileWriter { get; set; }

    /// <summary>The facade's own log file, fixed when the class is first used.</summary>
    public static readonly string log_file_path;

    /// <summary>Copies every host log message to <see cref="LogToFile"/> while set.</summary>
    public static bool IsLogFile
    {
        get => _isLogFile;
        set
        {
            if (_isLogFile == value) return;
            _isLogFile = value;
            if (value) AddLogCallback(ToFileChannel);
            else RemoveLogCallback(ToFileChannel);
        }
    }

    public static void LogToFile(string format, params object?[] args)
    {
        var writer = FileWriter;
        writer?.Invoke(Format(format, args));
    }

    public static string GetLogPath()
    {
        var platform = ShellPlatform.Current;
        var folder = platform.IsEditor
            ? Path.Combine(platform.DataPath, "../logs/")
            : Path.Combine(platform.TemporaryCachePath, "logs/");
        var now = DateTime.Now;
        return folder + string.Format(CultureInfo.InvariantCulture, "game_{0}_{1}_{2}_{3}_{4}_{5}.log",
            now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second);
    }

    public static bool HasLogFile() => File.Exists(GetLogPath());

    // Error lines already carry their caller; the others get the host's stack trace.
    private static void ToFileChannel(string message, string stackTrace, LogLevel level) =>
        LogToFile(level < LogLevel.Error ? message + stackTrace + "\n\n" : message + "\n\n");

    private static string CreateLogFileFolder()
    {
        var path = GetLogPath();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Logging must work even where the folder cannot be made; only the file channel would miss it.
        }
        return path;
    }
}

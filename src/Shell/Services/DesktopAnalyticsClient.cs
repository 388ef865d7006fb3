using System.Text;
using Vantor;

namespace Halyard;

/// <summary>
/// The analytics client of a desktop player: every event is appended as one JSON line (see
/// <see cref="AnalyticsEventLine"/>) to a file in the data folder and, when a server is named, posted to it. An
/// events file past <see cref="MaxFileBytes"/> is moved aside (one older file kept) when the instance opens.
/// Events recorded before the instance is open wait in memory, at most <see cref="MaxWaiting"/> of them.
/// </summary>
public sealed class DesktopAnalyticsClient(string eventsFile, string? serverUrl) : IAnalyticsClient
{
    public const string FileName = "analytics-events.jsonl";
    public const long MaxFileBytes = 8L * 1024 * 1024;
    public const int MaxWaiting = 1000;

    private readonly Queue<string> _waiting = new();
    private StreamWriter? _file;
    private AnalyticsPoster? _poster;
    private bool _writeFailed;

    public string EventsFile { get; } = Path.GetFullPath(eventsFile);
    public AnalyticsLogLevel LogLevel { get; set; } = AnalyticsLogLevel.Info;
    public bool IsOpen => _file is not null;

    public Task<AnalyticsDependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        if (serverUrl is { Length: > 0 } && !IsHttpAddress(serverUrl))
        {
            Log.Warning("Analytics: the server {0} is not an absolute http or https address", serverUrl);
            return AnalyticsDependencyStatus.UnavailableInvalid;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(EventsFile)!);
            using (new FileStream(EventsFile, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { }
            return AnalyticsDependencyStatus.Available;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Analytics: the events file {0} cannot be written ({1})", EventsFile, e.Message);
            return AnalyticsDependencyStatus.UnavailablePermission;
        }
    });

    public void OpenDefaultInstance()
    {
        if (_file is not null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(EventsFile)!);
            MoveAsideWhenFull();
            _file = new StreamWriter(new FileStream(EventsFile, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Analytics: the events file {0} cannot be opened ({1})", EventsFile, e.Message);
            return;
        }
        if (serverUrl is { Length: > 0 }) _poster = new AnalyticsPoster(new Uri(serverUrl));
        Log.Info("Analytics: events go to {0}{1}", EventsFile, _poster is null ? "" : " and to " + serverUrl);
        while (_waiting.TryDequeue(out var line)) Write(line);
    }

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        var line = AnalyticsEventLine.Format(DateTimeOffset.UtcNow, name, parameters);
        if (LogLevel <= AnalyticsLogLevel.Debug) Log.Info("Analytics: event {0}", line);
        if (_file is not null)
        {
            Write(line);
            return;
        }
        if (_waiting.Count == MaxWaiting) _waiting.Dequeue();
        _waiting.Enqueue(line);
    }

    private void Write(string line)
    {
        try
        {
            _file!.WriteLine(line);
            _writeFailed = false;
        }
        catch (IOException e)
        {
            // A full disk fails every event alike: said once until a write goes through again.
            if (!_writeFailed) Log.Warning("Analytics: an event could not be written to {0} ({1})", EventsFile, e.Message);
            _writeFailed = true;
        }
        _poster?.Post(line);
    }

    private void MoveAsideWhenFull()
    {
        var file = new FileInfo(EventsFile);
        if (file.Exists && file.Length > MaxFileBytes) File.Move(EventsFile, EventsFile + ".1", overwrite: true);
    }

    private static bool IsHttpAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>Closes the file and gives the posts still waiting a moment to go out.</summary>
    public void Dispose()
    {
        _poster?.Stop(TimeSpan.FromSeconds(2));
        _poster?.Dispose();
        _poster = null;
        _file?.Dispose();
        _file = null;
    }
}

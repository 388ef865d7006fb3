using Halyard.DevTool.Commands;
using Halyard.DevTool.Content;
using Halyard.DevTool.ServerTree;

namespace Halyard.DevTool.Watch;

/// <summary>
/// Keeps a content server's tree in step with a content source: builds it once, then again with the next
/// build number whenever files under the source change (after a short quiet spell, so a save of many files
/// is one build). Each build is the one "content build" makes, with its checks: a source with problems
/// prints them and leaves the served tree as it was. Prints what changed and what a client will fetch.
/// </summary>
public sealed class ContentWatcher : IDisposable
{
    /// <summary>How long the source must stay still before a build, so an editor's save is seen whole.</summary>
    public static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(300);

    private const int ListedChanges = 10;
    private readonly ContentBuildOptions _build;
    private readonly string _serverOut;
    private readonly ContentSigningKey? _signer;
    private readonly TextWriter _output;
    private readonly TextWriter _error;
    private readonly FileSystemWatcher _watcher;
    private readonly SortedSet<string> _changed = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    private DateTime _lastChange;
    private int _nextBuild;

    /// <param name="signer">Signs every build's version file; none: the builds go unsigned.</param>
    public ContentWatcher(ContentBuildOptions build, string serverOut, int? firstBuild, TextWriter output, TextWriter error, ContentSigningKey? signer = null)
    {
        _build = build;
        _signer = signer;
        _serverOut = serverOut;
        _output = output;
        _error = error;
        _nextBuild = firstBuild ?? (ServerTreeContents.Read(serverOut, build.Platform).Build ?? 0) + 1;
        _watcher = new FileSystemWatcher(build.Source) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size };
        _watcher.Changed += OnChange;
        _watcher.Created += OnChange;
        _watcher.Deleted += OnChange;
        _watcher.Renamed += (s, e) =>
        {
            OnChange(s, new FileSystemEventArgs(WatcherChangeTypes.Deleted, build.Source, e.OldName));
            OnChange(s, e);
        };
    }

    /// <summary>The build number the next successful build writes.</summary>
    public int NextBuild => _nextBuild;

    /// <summary>Builds now, then after every change until <paramref name="stop"/> is set.</summary>
    public void Run(WaitHandle stop)
    {
        _watcher.EnableRaisingEvents = true;
        BuildOnce([]);
        _output.WriteLine($"watching {Path.GetFullPath(_build.Source)}; a change builds the next build into {_serverOut} (Ctrl-C stops)");
        _output.Flush();
        while (!stop.WaitOne(Quiet / 3))
        {
            string[] changed;
            lock (_lock)
            {
                if (_changed.Count == 0 || DateTime.UtcNow - _lastChange < Quiet) continue;
                changed = _changed.ToArray();
                _changed.Clear();
            }
            BuildOnce(changed);
        }
    }

    private void OnChange(object sender, FileSystemEventArgs e)
    {
        if (e.Name is null) return;
        var relative = e.Name.Replace('\\', '/');
        // Editors' swap and backup files are not content.
        if (relative.Split('/').Any(part => part.StartsWith('.')) || relative.EndsWith('~')) return;
        lock (_lock)
        {
            _changed.Add(relative);
            _lastChange = DateTime.UtcNow;
        }
    }

    private void BuildOnce(IReadOnlyList<string> changed)
    {
        if (changed.Count > 0)
        {
            var listed = string.Join(", ", changed.Take(ListedChanges));
            _output.WriteLine(changed.Count > ListedChanges ? $"changed: {listed} and {changed.Count - ListedChanges} more" : $"changed: {listed}");
        }
        var before = ServerTreeContents.Read(_serverOut, _build.Platform);
        var build = _nextBuild;
        var exit = ContentBuildCommand.Build(_build, new ServerTreeOptions(_serverOut, build, build.ToString(System.Globalization.CultureInfo.InvariantCulture), _signer), _output, _error);
        if (exit != 0)
        {
            _error.WriteLine(before.Build is { } served
                ? $"build {build} not written: the server still serves build {served}; fix the source and save again"
                : $"build {build} not written: fix the source and save again");
            _error.Flush();
            return;
        }
        _nextBuild = build + 1;
        var fetched = ServerTreeContents.Read(_serverOut, _build.Platform).ChangedSince(before);
        _output.WriteLine(before.Build is not { } previous ? $"wrote build {build}"
            : fetched.Count == 0 ? $"wrote build {build}: a client of build {previous} fetches nothing"
            : $"wrote build {build}: a client of build {previous} fetches {string.Join(", ", fetched.Select(f => $"{f.Name} ({Vantor.VTool.FormatFileSize(f.Size)})"))}");
        _output.Flush();
    }

    public void Dispose() => _watcher.Dispose();
}

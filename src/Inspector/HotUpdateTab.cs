using System.Globalization;
using Halyard.Host;
using Vantor;

namespace Halyard.Inspector;

/// <summary>
/// The hot update as the latest check saw it: the local and the server's version files side by side, the staging
/// folder of the server's build as it is on disk now, and the steps of the latest check and of the latest update
/// with their timings and bytes. It reads the passes' records and the staging folder, and starts nothing.
/// </summary>
public sealed class HotUpdateTab : IInspectorTab
{
    /// <summary>Enough of a digest to tell two apart at a glance.</summary>
    private const int ShownDigest = 8;

    public string Title => "Hot update";
    public IReadOnlyList<InspectorAction> Actions => [];

    public IReadOnlyList<string> Describe(HostRuntime runtime)
    {
        var lines = new List<string>();
        // The hot update runs on the game component; without a game there is none to read, and none is made for it.
        if (HalyardGame.Instance is null)
        {
            lines.Add("no game is running, and the hot update runs with the game");
            return lines;
        }
        var manager = DownloadManager.Instance;
        var last = manager.LastPass;
        if (last.Steps.Count == 0)
        {
            // Before the first check, or a new one waiting for the pass it replaced to stop.
            lines.Add("no check is running or has run");
        }
        else
        {
            lines.Add($"last check {Ago(last)}: {Summary(last)}" + (manager.DownloadFinish ? "; the game goes on" : ""));
            lines.Add("version files as the check read them:");
            lines.Add("  local: " + (last.LocalVersionSource ?? "not read"));
            lines.Add("  server: " + (last.RemoteVersionSource ?? "not read"));
            lines.AddRange(CompareVersions(last.LocalVersionText, last.RemoteVersionText));
            lines.AddRange(DescribeStaging(last.StagingBuild));
            AddSteps(lines, "steps of the last check", last);
        }
        if (manager.LastUpdate is { } update && update != last) AddSteps(lines, $"steps of the last update ({Ago(update)}, {Summary(update)})", update);
        return lines;
    }

    private static string Summary(UpdatePassRecord pass)
    {
        var planned = pass.PlannedFiles switch
        {
            null => "no plan",
            0 => "nothing to fetch",
            var files => $"{files} files, {VTool.FormatFileSize(pass.PlannedBytes)}",
        };
        return planned + (pass.Stopped ? ", stopped part-way" : "");
    }

    private static string Ago(UpdatePassRecord pass) => Seconds(ShellClock.RealTime - pass.StartedAt) + " ago";

    /// <summary>
    /// One line a name, the local value then the server's where they differ; digests cut short. A text that is
    /// no version file at all (a portal's page) shows as lines the parser skipped.
    /// </summary>
    private static IEnumerable<string> CompareVersions(string? localText, string? remoteText)
    {
        var local = Parse(localText);
        var remote = Parse(remoteText);
        foreach (var name in local.Keys.Concat(remote.Keys.Where(k => !local.ContainsKey(k))))
        {
            var mine = local.GetValueOrDefault(name);
            var theirs = remote.GetValueOrDefault(name);
            yield return mine is not null && theirs is not null && Value(mine) == Value(theirs)
                ? $"    {name}  {Value(mine)}  (same)"
                : $"    {name}  {(mine is null ? "(none)" : Value(mine))} → {(theirs is null ? "(none)" : Value(theirs))}";
        }
        if (remoteText is not null && remote.Count == 0) yield return $"    the server's text is no version file ({remoteText.Length} characters)";
    }

    private static OrderedDictionary<string, FileList> Parse(string? text)
    {
        var lines = new OrderedDictionary<string, FileList>();
        if (text is not null) FileListText.Parse(text, lines, _ => { });
        return lines;
    }

    /// <summary>A file's digest and size; a build or revision line's number alone.</summary>
    private static string Value(FileList line) => line.md5.Length == 32 && line.md5.All(char.IsAsciiHexDigit)
        ? line.md5[..ShownDigest] + " " + VTool.FormatFileSize(line.size)
        : line.md5;

    private static IEnumerable<string> DescribeStaging(string? build)
    {
        if (build is null)
        {
            yield return "staging folder: not known before the server's version file is read";
        }
        else
        {
            var staging = StagingFolder.For(build);
            if (!Directory.Exists(staging.Path))
            {
                yield return $"staging folder: {staging.Path} (not there)";
            }
            else
            {
                var verified = staging.Verified.ToList();
                yield return $"staging folder: {staging.Path}";
                yield return $"  {verified.Count} files verified, {VTool.FormatFileSize(verified.Sum(f => f.size))}" + (staging.IsReady ? "; ready, the switch has begun" : "");
            }
        }
        var others = StagingFolder.Existing().Select(s => s.Build).Where(b => b != build).Order(StringComparer.Ordinal).ToList();
        if (others.Count > 0) yield return "other builds staged: " + string.Join(", ", others);
    }

    private static void AddSteps(List<string> lines, string heading, UpdatePassRecord pass)
    {
        lines.Add(heading + ":");
        foreach (var step in pass.Steps)
        {
            var took = step.Seconds is { } seconds ? Milliseconds(seconds) : "running";
            var bytes = step.Bytes > 0 ? "  " + VTool.FormatFileSize(step.Bytes) : "";
            lines.Add($"  +{Seconds(step.StartedAt)}  {took}{bytes}  {step.Name}" + (step.Outcome.Length > 0 ? ": " + step.Outcome : ""));
        }
    }

    private static string Seconds(float seconds) => seconds.ToString("0.00", CultureInfo.InvariantCulture) + " s";

    private static string Milliseconds(float seconds) => (seconds * 1000).ToString("0", CultureInfo.InvariantCulture) + " ms";
}

using Vantor;

namespace Halyard;

/// <summary>
/// What one pass read and did, for the people who watch an update: the version files it compared and where
/// they came from, the staging folder of the server's build, the plan's size, and its steps with timings and
/// bytes. The pass writes it as it goes and nothing of the update reads it back, so it can never steer one.
/// Times are the shell's real-time clock. Main thread only.
/// </summary>
public sealed class UpdatePassRecord
{
    /// <summary>A longer version text (a portal's page) is kept cut: the record lives until the next check.</summary>
    public const int KeptTextLength = 8192;

    private readonly List<UpdateStep> _steps = new();

    internal UpdatePassRecord() => StartedAt = ShellClock.RealTime;

    public float StartedAt { get; }
    public string? LocalVersionSource { get; private set; }
    /// <summary>The local version file as the check read it; null when it could not be read.</summary>
    public string? LocalVersionText { get; private set; }
    public string? RemoteVersionSource { get; private set; }
    public string? RemoteVersionText { get; private set; }
    /// <summary>The build the staging folder is named after, once the server's version file is read.</summary>
    public string? StagingBuild { get; internal set; }
    /// <summary>Files and bytes the check concluded to fetch: null before it concluded, zero when there was nothing to do.</summary>
    public int? PlannedFiles { get; private set; }
    public long PlannedBytes { get; private set; }
    /// <summary>The pass was stopped (by a newer check, or the scripts stopping the update) while a step of it ran.</summary>
    public bool Stopped { get; private set; }
    public IReadOnlyList<UpdateStep> Steps => _steps;

    internal void KeepLocalVersion(string? source, string? text) => (LocalVersionSource, LocalVersionText) = (source, Cut(text));

    internal void KeepRemoteVersion(string source, string? text) => (RemoteVersionSource, RemoteVersionText) = (source, Cut(text));

    internal void KeepPlan(int files, long bytes) => (PlannedFiles, PlannedBytes) = (files, bytes);

    internal UpdateStep Begin(string name)
    {
        var step = new UpdateStep(name, ShellClock.RealTime - StartedAt);
        _steps.Add(step);
        return step;
    }

    /// <summary>The latest step of that name still running, if any.</summary>
    internal UpdateStep? Running(string name) => _steps.LastOrDefault(s => s.Name == name && s.Seconds is null);

    /// <summary>The pass is stopped: what was still running ends there.</summary>
    internal void Stop()
    {
        foreach (var step in _steps.Where(s => s.Seconds is null))
        {
            Stopped = true;
            step.EndIfRunning("stopped");
        }
    }

    private static string? Cut(string? text) => text is { Length: > KeptTextLength } ? text[..KeptTextLength] : text;
}

/// <summary>One step of a pass: when it began (seconds after the pass began), how long it took, its bytes, how it ended.</summary>
public sealed class UpdateStep
{
    private readonly float _begunAt = ShellClock.RealTime;

    internal UpdateStep(string name, float startedAt) => (Name, StartedAt) = (name, startedAt);

    public string Name { get; }
    public float StartedAt { get; }
    /// <summary>Null while the step runs.</summary>
    public float? Seconds { get; private set; }
    /// <summary>What the step moved so far: fetched, unpacked, checked or switched in.</summary>
    public long Bytes { get; internal set; }
    /// <summary>Empty while the step runs.</summary>
    public string Outcome { get; private set; } = "";

    internal void End(string outcome, long bytes)
    {
        if (Seconds is not null) return;
        Bytes = bytes;
        EndIfRunning(outcome);
    }

    internal void EndIfRunning(string outcome)
    {
        if (Seconds is not null) return;
        Outcome = outcome;
        Seconds = Math.Max(0, ShellClock.RealTime - _begunAt);
    }
}

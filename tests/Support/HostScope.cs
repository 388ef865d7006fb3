using Halyard.Host;
using Halyard.Host.Logging;
using Halyard.Host.Platform;
using Halyard.Host.Rendering;
using Halyard.Host.Time;

namespace Halyard.Tests.Support;

/// <summary>
/// What a test of the host or the shell starts from: a host on a manual clock whose writable folders lie in a
/// fresh temporary folder, the process-wide state as a fresh process has it, and the host log captured in memory.
/// Disposing shuts the host down, puts the process-wide state and the console sink back and removes the folder.
/// The scopes of the subsystems extend it with their folders and helpers.
/// </summary>
public class HostScope : IDisposable
{
    /// <summary>A scope on <paramref name="platform"/>, or, without one, on writable folders in <see cref="Root"/>.</summary>
    public HostScope(HostPlatform? platform = null, IRenderBackend? renderer = null)
        : this(root => platform ?? InTemporaryFolder(root), renderer)
    {
    }

    /// <summary>A scope whose platform is made from <see cref="Root"/>, for scopes that put their folders there.</summary>
    public HostScope(Func<string, HostPlatform> platformIn, IRenderBackend? renderer = null)
    {
        Root = Directory.CreateTempSubdirectory("halyard-test-").FullName;
        HostLog.SetSinks(Lines);
        Host = new ManualHost(renderer, platformIn(Root));
        ProcessState.ResetAll();
    }

    /// <summary>The scope's own temporary folder, removed on dispose.</summary>
    public string Root { get; }
    public ManualHost Host { get; }
    public HostRuntime Runtime => Host.Runtime;
    public MemoryLogSink Lines { get; } = new();

    public IEnumerable<string> Errors => Lines.Messages(LogType.Error);
    public IEnumerable<string> Warnings => Lines.Messages(LogType.Warning);
    public IEnumerable<string> Infos => Lines.Messages(LogType.Log);
    public IEnumerable<string> AllLines => Lines.Lines.Select(l => l.Message);

    /// <summary>Whether an error line starts with <paramref name="prefix"/> (the shell's facade appends the caller's frame).</summary>
    public bool LoggedError(string prefix) => Errors.Any(e => e.StartsWith(prefix, StringComparison.Ordinal));

    public void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>Steps frames until the condition holds, bounded in real time (see <see cref="ManualHost.StepUntil"/>).</summary>
    public void StepUntil(Func<bool> condition) => Host.StepUntil(condition);

    public virtual void Dispose()
    {
        Host.Dispose();
        ProcessState.ResetAll();
        HostLog.SetSinks(new ConsoleLogSink());
        // A worker that a test left running may still be writing; a leftover temporary folder fails nothing.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    private static HostPlatform InTemporaryFolder(string root) => new()
    {
        PersistentDataPath = Path.Combine(root, "persistent"),
        TemporaryCachePath = Path.Combine(root, "cache"),
    };
}

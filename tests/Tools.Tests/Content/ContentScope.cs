using Halyard.Host;
using Halyard.Host.Logging;
using Halyard.Host.Platform;
using Halyard.Host.Time;
using Vantor;

namespace Halyard.Tools.Tests.Content;

/// <summary>
/// A headless shell on a manual clock over a built package, its hot-update folder in a temporary folder,
/// the host log captured, and the resource system's process-wide state as a fresh process has it.
/// </summary>
public sealed class ContentScope : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("halyard-data-").FullName;

    public ContentScope(string packageFolder)
    {
        Host = new ManualHost(platform: new HostPlatform { StreamingAssetsPath = packageFolder, PersistentDataPath = _data });
        HostLog.SetSinks(Lines);
        Reset();
    }

    public ManualHost Host { get; }
    public MemoryLogSink Lines { get; } = new();
    public string DataFolder => _data;

    public bool LoggedError(string prefix) => Lines.Messages(LogType.Error).Any(e => e.StartsWith(prefix, StringComparison.Ordinal));

    public void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>Steps frames until the condition holds, giving worker-thread reads a moment between frames; bounded.</summary>
    public void StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the condition did not come true within 10 s");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Reset();
        Host.Dispose();
        HostLog.SetSinks(new ConsoleLogSink());
        Directory.Delete(_data, recursive: true);
    }

    private static void Reset()
    {
        ProcessState.ResetAll();
    }
}

using Halyard.Host;
using Halyard.Host.Logging;
using Halyard.Host.Platform;
using Halyard.Host.Time;
using Vantor;

namespace Halyard.Tools.Tests.ContentServer;

/// <summary>
/// A headless shell on a manual clock, with its package and hot-update folders in a scratch tree, the
/// process-wide state as a fresh process has it, the host log captured, and a running <see cref="TestGame"/>.
/// </summary>
public sealed class ShellHost : IDisposable
{
    public ShellHost(string packageFolder, string dataFolder)
    {
        HostLog.SetSinks(Lines);
        Host = new ManualHost(platform: new HostPlatform { StreamingAssetsPath = packageFolder, PersistentDataPath = dataFolder });
        ProcessState.ResetAll();
        Game = Runtime.CreateObject("Game").AddComponent<TestGame>();
    }

    public ManualHost Host { get; }
    public HostRuntime Runtime => Host.Runtime;
    public TestGame Game { get; }
    public MemoryLogSink Lines { get; } = new();
    public DownloadManager Manager => DownloadManager.Instance;

    public IEnumerable<string> Errors => Lines.Messages(LogType.Error);
    public IEnumerable<string> Infos => Lines.Messages(LogType.Log);
    public IEnumerable<string> AllLines => Lines.Lines.Select(l => l.Message);

    public void Dispose()
    {
        Host.Dispose();
        ProcessState.ResetAll();
        HostLog.SetSinks(new ConsoleLogSink());
    }

}

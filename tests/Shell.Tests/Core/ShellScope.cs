using Halyard.Host;
using Halyard.Host.Logging;
using Halyard.Host.Platform;
using Halyard.Host.Time;
using Vantor;

namespace Halyard.Shell.Tests.Core;

/// <summary>
/// A manual-clock host with the shell's process-wide state as a fresh process has it, and the
/// host log captured in memory. Disposing shuts the host down and puts the console sink back.
/// </summary>
internal sealed class ShellScope : IDisposable
{
    public ShellScope(HostPlatform? platform = null)
    {
        Host = new ManualHost(platform: platform);
        HostLog.SetSinks(Lines);
        ResetStatics();
    }

    public ManualHost Host { get; }
    public MemoryLogSink Lines { get; } = new();

    public IEnumerable<string> Errors => Lines.Messages(LogType.Error);
    public IEnumerable<string> Warnings => Lines.Messages(LogType.Warning);
    public IEnumerable<string> Infos => Lines.Messages(LogType.Log);

    public void Dispose()
    {
        Host.Dispose();
        ResetStatics();
        HostLog.SetSinks(new ConsoleLogSink());
    }

    public HostRuntime Runtime => Host.Runtime;

    private static void ResetStatics()
    {
        Log.ResetForTests();
        AppConfig.RestoreDefaults();
        AppEngine.ResetForTests();
        HalyardGame.ResetForTests();
        VBehaviour.ResetForTests();
        VAsyncManager.ResetManagerForTests();
        Cookie.ResetForTests();
    }
}

using Halyard.Host;
using Halyard.Host.Logging;
using Halyard.Host.Platform;
using Halyard.Host.Time;
using Vantor;

namespace Halyard.Shell.Tests.Core;

/// <summary>
/// A manual-clock host with the shell's process-wide state as a fresh process has it, and the
/// host log captured in memory. Without a platform of its own, the host's writable folders are a
/// temporary folder, so nothing a test runs writes into the user's data. Disposing shuts the host
/// down, removes that folder and puts the console sink back.
/// </summary>
internal sealed class ShellScope : IDisposable
{
    private readonly string? _folder;

    public ShellScope(HostPlatform? platform = null)
    {
        if (platform is null)
        {
            _folder = Directory.CreateTempSubdirectory("halyard-shell-").FullName;
            platform = new HostPlatform
            {
                PersistentDataPath = Path.Combine(_folder, "persistent"),
                TemporaryCachePath = Path.Combine(_folder, "cache"),
            };
        }
        Host = new ManualHost(platform: platform);
        HostLog.SetSinks(Lines);
        ProcessState.ResetAll();
    }

    public ManualHost Host { get; }
    public MemoryLogSink Lines { get; } = new();

    public IEnumerable<string> Errors => Lines.Messages(LogType.Error);
    public IEnumerable<string> Warnings => Lines.Messages(LogType.Warning);
    public IEnumerable<string> Infos => Lines.Messages(LogType.Log);

    public void Dispose()
    {
        Host.Dispose();
        ProcessState.ResetAll();
        HostLog.SetSinks(new ConsoleLogSink());
        if (_folder is not null) Directory.Delete(_folder, recursive: true);
    }

    public HostRuntime Runtime => Host.Runtime;
}

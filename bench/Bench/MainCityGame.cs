using Halyard.Host;
using Halyard.Host.Logging;
using Halyard.Host.Platform;
using Halyard.Host.Rendering;
using Halyard.Host.Time;

namespace Halyard.Bench;

/// <summary>
/// The real game run in this process on a host of its own, through the update check and the join view into the
/// main city of <see cref="MainCityWorld"/>, connected to its game server, as the client starts it from its
/// command line; frames are stepped by the caller.
/// </summary>
internal sealed class MainCityGame : IDisposable
{
    private bool _connected;

    public MainCityGame(MainCityWorld world, IRenderBackend renderer)
    {
        HostLog.SetSinks();
        ProcessState.ResetAll();
        HostLog.MessageReceived += NoteConnected;
        Host = new ManualHost(renderer, new HostPlatform
        {
            Kind = PlatformKind.Desktop, StreamingAssetsPath = world.Package, PersistentDataPath = world.NewDataFolder(),
        });
        GameLaunch.ResUrl = world.ResUrl;
        GameLaunch.ServerHost = "127.0.0.1";
        GameLaunch.ServerPort = world.GamePort;
        GameLaunch.AutoConfirm = true;
        Game.Create(Host.Runtime);
        Host.StepUntil(() => _connected, wallSeconds: 60, what: "the main city connected");
        // Past the first frames of the main city (its greeting from the server, the read-out's first samples).
        Host.StepFrames(60);
    }

    public ManualHost Host { get; }

    private void NoteConnected(string message, string stackTrace, LogType type) =>
        _connected |= message.Contains(IdleBench.MainScreenLine, StringComparison.Ordinal);

    public void Dispose()
    {
        HostLog.MessageReceived -= NoteConnected;
        Host.Dispose();
        ProcessState.ResetAll();
    }
}

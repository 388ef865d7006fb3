using Corvane;
using Halyard.DevTool.GameServer;
using Halyard.Host;
using Halyard.Host.Logging;
using Halyard.Host.Time;

namespace Halyard.Tools.Tests.GameServer;

/// <summary>
/// A manual host, a game server on a free loopback port, a network that the device reports as there,
/// and the host log captured. Puts the process-wide state back afterwards.
/// </summary>
public abstract class NetworkTestBase : IDisposable
{
    protected readonly ManualHost Host = new();
    protected readonly MemoryLogSink Log = new();
    protected readonly DevTool.GameServer.GameServer Server = DevTool.GameServer.GameServer.Start(new GameServerOptions { Port = 0 });
    protected NetworkReachability Network = NetworkReachability.ReachableViaLocalAreaNetwork;

    protected NetworkTestBase()
    {
        Reachability.Query = () => Network;
        HostLog.AddSink(Log);
    }

    protected sealed class HostComponent : Behaviour;

    protected Behaviour NewHostComponent() => new SceneObject("net host").AddComponent<HostComponent>();

    protected IEnumerable<string> Logged(LogType type) => Log.Messages(type);

    /// <summary>Steps host frames of 20 ms until the condition holds, giving the network real time in between.</summary>
    protected void StepUntil(Func<bool> condition, string what) =>
        Host.StepUntil(condition, dt: 0.02f, wallSeconds: Bounded.DefaultSeconds, what: what);

    public void Dispose()
    {
        Host.Dispose();
        Server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(Bounded.DefaultSeconds));
        HostLog.RemoveSink(Log);
        ProcessState.ResetAll();
        NetworkManager.Clear();
    }
}

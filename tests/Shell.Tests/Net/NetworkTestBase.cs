using Corvane;
using Halyard.DevTool.GameServer;
using Halyard.Host;
using Halyard.Host.Logging;
using Halyard.Host.Time;

namespace Halyard.Shell.Tests.Net;

/// <summary>A host scope, a game server on a free loopback port, and a network that the device reports as there.</summary>
public abstract class NetworkTestBase : IDisposable
{
    private readonly HostScope _scope = new();
    protected readonly DevTool.GameServer.GameServer Server = DevTool.GameServer.GameServer.Start(new GameServerOptions { Port = 0 });
    protected NetworkReachability Network = NetworkReachability.ReachableViaLocalAreaNetwork;

    protected NetworkTestBase() => Reachability.Query = () => Network;

    protected ManualHost Host => _scope.Host;
    protected MemoryLogSink Log => _scope.Lines;

    protected sealed class HostComponent : Behaviour;

    protected Behaviour NewHostComponent() => new SceneObject("net host").AddComponent<HostComponent>();

    protected IEnumerable<string> Logged(LogType type) => Log.Messages(type);

    /// <summary>Steps host frames of 20 ms until the condition holds, giving the network real time in between.</summary>
    protected void StepUntil(Func<bool> condition, string what) =>
        Host.StepUntil(condition, dt: 0.02f, wallSeconds: Bounded.DefaultSeconds, what: what);

    public void Dispose()
    {
        _scope.Dispose();
        Server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(Bounded.DefaultSeconds));
        NetworkManager.Clear();
    }
}

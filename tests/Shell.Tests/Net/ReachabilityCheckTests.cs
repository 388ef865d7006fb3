/*
 * Tests the client's repeated connection check on a host whose time the tests step.
 * Reachability.Query is replaced by a delegate that reads _reachability, so a test changes the
 * network by assigning that field. Each state the client reports is appended to _reported, whose
 * content and order the tests compare.
 */
using Corvane;
using Halyard.Host;

namespace Halyard.Shell.Tests.Net;

public sealed class ReachabilityCheckTests : IDisposable
{
    private readonly HostScope _scope = new();
    private NetworkReachability _reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    private readonly List<string> _reported = new();
    private readonly Client _client;

    private sealed class HostComponent : Behaviour;

    public ReachabilityCheckTests()
    {
        // Set before the client is built, so its check does not read this machine's real network.
        Reachability.Query = () => _reachability;
        _client = new Client(new SceneObject("net").AddComponent<HostComponent>()) { OnConnectStateChange = _reported.Add };
    }

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void The_first_check_after_a_second_reports_the_state_and_later_checks_only_changes()
    {
        // 0.9 seconds falls short of the first check; 0.2 more makes 1.1 and passes it.
        _scope.Host.StepSeconds(0.9);
        Assert.Empty(_reported);
        _scope.Host.StepSeconds(0.2);
        Assert.Equal(new[] { "WIFF" }, _reported);
        _scope.Host.StepSeconds(3);
        Assert.Single(_reported);

        _reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        // A little over one check interval, enough for the change to be noticed.
        _scope.Host.StepSeconds(1.05);
        Assert.Equal(new[] { "WIFF", "MOBLE_NET" }, _reported);
        _reachability = NetworkReachability.NotReachable;
        _scope.Host.StepSeconds(1.05);
        Assert.Equal("DISCONNECT", _reported[^1]);
    }

    [Fact]
    public void Stopping_the_check_ends_the_reports()
    {
        _scope.Host.StepSeconds(1.1);
        _client.StopIE();
        _reachability = NetworkReachability.NotReachable;
        _scope.Host.StepSeconds(3);
        Assert.Equal(new[] { "WIFF" }, _reported);
    }

    [Fact]
    public void Without_a_connection_the_client_reads_as_not_connected_and_refuses_to_send()
    {
        var log = new Host.Logging.MemoryLogSink();
        // LogWarning is static and would outlive the test, hence the ResetAll in the finally
        // block, which runs even when an assertion fails.
        Logger.LogWarning = m => log.Write(Host.Logging.LogType.Warning, m, "");
        try
        {
            Assert.False(_client.Connected);
            Assert.False(_client.Send([1, 2, 3]));
            Assert.Equal(new[] { "Client.Send: not connected!" }, log.Messages());
        }
        finally
        {
            ProcessState.ResetAll();
        }
    }
}

/*
 * Checks how DesktopReachability judges a network interface and how it answers while a scan is
 * still running. Counts takes a status and a function that yields the addresses, while
 * ScanInterfaces looks at the real machine. The constructor takes the scan to run, so the
 * threading test can pass one that blocks until it is released.
 */
using System.Net;
using System.Net.NetworkInformation;
using Corvane;

namespace Halyard.Shell.Tests.Net;

public sealed class DesktopReachabilityTests
{
    public static TheoryData<string, OperationalStatus, string[], bool> Interfaces => new()
    {
        { "interface up", OperationalStatus.Up, [], true },
        { "loopback as Linux reports it", OperationalStatus.Unknown, ["127.0.0.1", "::1"], true },
        { "VPN tunnel as Linux reports it", OperationalStatus.Unknown, ["10.8.0.6"], true },
        { "adapter with a link-local address only", OperationalStatus.Unknown, ["169.254.10.20", "fe80::1"], false },
        { "interface down", OperationalStatus.Down, ["192.168.1.5"], false },
        { "interface not present", OperationalStatus.NotPresent, ["192.168.1.5"], false },
    };

    [Theory]
    [MemberData(nameof(Interfaces))]
    public void Interfaces_that_carry_traffic_count_loopback_and_tunnels_included(string what, OperationalStatus status, string[] addresses, bool counts) =>
        Assert.True(counts == DesktopReachability.Counts(status, () => addresses.Select(IPAddress.Parse)), what);

    [Fact]
    public void This_machines_own_interfaces_read_as_reachable()
    {
        // Loopback alone is enough: a game server on this machine is reachable.
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, DesktopReachability.ScanInterfaces());
    }

    [Fact]
    public void The_scan_runs_on_another_thread_and_callers_never_wait_for_it()
    {
        using var release = new ManualResetEventSlim();
        var scans = 0;
        var scanThread = -1;
        var reachability = new DesktopReachability(() =>
        {
            Interlocked.Increment(ref scans);
            scanThread = Environment.CurrentManagedThreadId;
            // The time limit lets the scan thread end even if the test fails before it calls Set.
            release.Wait(TimeSpan.FromSeconds(10));
            return NetworkReachability.NotReachable;
        });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Until the first scan lands, a query answers with the local network state.
        for (var i = 0; i < 100; i++) Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, reachability.Query());
        // Five seconds is half the scan's own wait, so a query that waited for the scan would go
        // over it.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), "a query waited for the scan");
        release.Set();
        Bounded.WaitUntil(() => reachability.Query() == NetworkReachability.NotReachable, "the scan to land");
        // The hundred queries and the polling after them started one scan between them.
        Assert.Equal(1, Volatile.Read(ref scans));
        Assert.NotEqual(Environment.CurrentManagedThreadId, scanThread);
    }
}

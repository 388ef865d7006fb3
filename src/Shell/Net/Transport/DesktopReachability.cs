using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Corvane;

/// <summary>
/// A desktop has no mobile data: any usable interface counts as a local network, loopback and VPN tunnels
/// included, since a game server on this machine or behind the tunnel is reachable through them. Listing
/// the interfaces takes a millisecond or two and the transport asks on every send and fixed tick, so the
/// scan runs on a pool thread at most every half second and callers read its last answer. Until the first
/// scan lands, which happens right after start-up, the network counts as there.
/// </summary>
internal sealed class DesktopReachability
{
    private const long RefreshMilliseconds = 500;
    public static readonly DesktopReachability Shared = new(ScanInterfaces);

    private readonly Func<NetworkReachability> _scan;
    private long _scannedAt = long.MinValue / 2;
    private int _last = (int)NetworkReachability.ReachableViaLocalAreaNetwork;
    private int _scanning;

    public DesktopReachability(Func<NetworkReachability> scan)
    {
        _scan = scan;
        StartScanIfDue();
    }

    /// <summary>The last scan's answer, never waiting for a scan.</summary>
    public NetworkReachability Query()
    {
        StartScanIfDue();
        return (NetworkReachability)Volatile.Read(ref _last);
    }

    private void StartScanIfDue()
    {
        if (Environment.TickCount64 - Volatile.Read(ref _scannedAt) < RefreshMilliseconds) return;
        if (Interlocked.CompareExchange(ref _scanning, 1, 0) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(_ => Scan(), null);
    }

    private void Scan()
    {
        try
        {
            Volatile.Write(ref _last, (int)_scan());
        }
        finally
        {
            Volatile.Write(ref _scannedAt, Environment.TickCount64);
            Volatile.Write(ref _scanning, 0);
        }
    }

    internal static NetworkReachability ScanInterfaces()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces()
                .Any(nic => Counts(nic.OperationalStatus, () => nic.GetIPProperties().UnicastAddresses.Select(a => a.Address)))
                ? NetworkReachability.ReachableViaLocalAreaNetwork
                : NetworkReachability.NotReachable;
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
    }

    /// <summary>
    /// Whether an interface carries traffic: it reports itself up, or (as loopback, tunnels and some virtual
    /// adapters do) its state is unknown but it has an address that is not link-local.
    /// </summary>
    internal static bool Counts(OperationalStatus status, Func<IEnumerable<IPAddress>> addresses) => status switch
    {
        OperationalStatus.Up => true,
        OperationalStatus.Unknown => addresses().Any(a => a.AddressFamily == AddressFamily.InterNetwork
            ? !a.ToString().StartsWith("169.254.", StringComparison.Ordinal)
            : !a.IsIPv6LinkLocal),
        _ => false,
    };
}

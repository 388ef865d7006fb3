using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Corvane;

/// <summary>
/// A desktop has no mobile data: any usable interface besides loopback counts as a local network.
/// Listing the interfaces costs a system call per interface, and the transport asks on every send
/// and every fixed tick, so the answer is kept for half a second.
/// </summary>
internal static class DesktopReachability
{
    private const long RefreshMilliseconds = 500;
    private static long _checkedAt = long.MinValue / 2;
    private static int _last;

    public static NetworkReachability Query()
    {
        var now = Environment.TickCount64;
        if (now - Volatile.Read(ref _checkedAt) >= RefreshMilliseconds)
        {
            Volatile.Write(ref _last, (int)Probe());
            Volatile.Write(ref _checkedAt, now);
        }
        return (NetworkReachability)Volatile.Read(ref _last);
    }

    private static NetworkReachability Probe()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(IsUsable)
                ? NetworkReachability.ReachableViaLocalAreaNetwork
                : NetworkReachability.NotReachable;
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
    }

    private static bool IsUsable(NetworkInterface nic)
    {
        if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) return false;
        if (nic.OperationalStatus == OperationalStatus.Up) return true;
        // Some virtual adapters never report Up; an address that is not link-local shows they carry traffic.
        return nic.OperationalStatus == OperationalStatus.Unknown && nic.GetIPProperties().UnicastAddresses.Any(a =>
            a.Address.AddressFamily == AddressFamily.InterNetwork ? !a.Address.ToString().StartsWith("169.254.", StringComparison.Ordinal)
            : !a.Address.IsIPv6LinkLocal);
    }
}

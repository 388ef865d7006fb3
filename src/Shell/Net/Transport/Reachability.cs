/*
 * Routes each read of the current reachability through one replaceable delegate, caching nothing
 * here, and separately maps an answer to the state scripts see.
 */
using Halyard.Host;

namespace Corvane;

/// <summary>The platform's reachability query; the desktop one by default, replaceable in tests.</summary>
public static class Reachability
{
    /// <summary>
    /// Must stay declared before Query: static initializers run in textual order, so Query would
    /// otherwise start as null.
    /// </summary>
    private static readonly Func<NetworkReachability> Desktop = DesktopReachability.Shared.Query;

    public static Func<NetworkReachability> Query { get; set; } = Desktop;

    static Reachability() => ProcessState.Register(Reset);

    public static NetworkReachability Current => Query();

    /// <summary>
    /// An undefined value, such as 3, gives None rather than DISCONNECT.
    /// </summary>
    public static NetConnectState ToState(NetworkReachability reachability) => reachability switch
    {
        NetworkReachability.NotReachable => NetConnectState.DISCONNECT,
        NetworkReachability.ReachableViaCarrierDataNetwork => NetConnectState.MOBLE_NET,
        NetworkReachability.ReachableViaLocalAreaNetwork => NetConnectState.WIFF,
        _ => NetConnectState.None,
    };

    public static void Reset() => Query = Desktop;
}

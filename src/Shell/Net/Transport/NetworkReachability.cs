namespace Corvane;

/// <summary>What the platform says about the way out: nothing, mobile data, or a local network.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

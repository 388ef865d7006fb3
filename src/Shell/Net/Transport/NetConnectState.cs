namespace Corvane;

/// <summary>The device's reachability as the scripts see it; the names travel as text, spelled as they are.</summary>
public enum NetConnectState
{
    None = 0,
    WIFF = 1,
    MOBLE_NET = 2,
    DISCONNECT = 3,
}

using Halyard.Host;
using Halyard.Host.Logging;

namespace Corvane;

/// <summary>The transport's three log sinks; replaceable so that a caller can route or silence them.</summary>
public static class Logger
{
    public static Action<string> Log = HostLog.Info;
    public static Action<string> LogWarning = HostLog.Warning;
    public static Action<string> LogError = HostLog.Error;

    static Logger() => ProcessState.Register(Reset);

    /// <summary>Puts the host-log defaults back.</summary>
    public static void Reset()
    {
        Log = HostLog.Info;
        LogWarning = HostLog.Warning;
        LogError = HostLog.Error;
    }
}

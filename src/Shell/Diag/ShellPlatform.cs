using Halyard.Host;
using Halyard.Host.Platform;

namespace Vantor;

/// <summary>
/// The platform of the running host. Statics such as the log facade can be touched before any host
/// exists (a tool, a test's first line); they then see the host's defaults instead of failing.
/// </summary>
internal static class ShellPlatform
{
    private static readonly Lazy<HostPlatform> Fallback = new(() => new HostPlatform());

    public static HostPlatform Current => HostRuntime.HasCurrent ? HostRuntime.Current.Platform : Fallback.Value;
}

using Halyard.Host.Platform;

namespace Halyard.Shell.Tests.Core;

/// <summary>
/// The scope of a shell test: a manual-clock host with the shell's process-wide state as a fresh process has it,
/// and the host log captured. Without a platform of its own, the host's writable folders are a temporary folder,
/// so nothing a test runs writes into the user's data.
/// </summary>
internal class ShellScope : HostScope
{
    public ShellScope(HostPlatform? platform = null) : base(platform)
    {
    }

    protected ShellScope(Func<string, HostPlatform> platformIn) : base(platformIn)
    {
    }
}

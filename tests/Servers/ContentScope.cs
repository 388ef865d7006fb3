using Halyard.Host.Platform;

namespace Halyard.Tests.Servers;

/// <summary>
/// A headless shell on a manual clock over a built package, its hot-update folder in the scope's temporary
/// folder, the host log captured, and the resource system's process-wide state as a fresh process has it.
/// </summary>
public sealed class ContentScope(string packageFolder)
    : HostScope(root => new HostPlatform { StreamingAssetsPath = packageFolder, PersistentDataPath = root })
{
    public string DataFolder => Root;
}

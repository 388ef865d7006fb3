using Halyard.Host;
using Halyard.Host.Platform;

namespace Halyard.Bench;

/// <summary>A headless host whose package and data folders lie in a scratch folder of the benchmark.</summary>
internal static class BenchRuntime
{
    public static HostRuntime InFolder(string root) => new(new HostOptions
    {
        Platform = new HostPlatform { StreamingAssetsPath = Path.Combine(root, "package"), PersistentDataPath = Path.Combine(root, "data") },
    });
}

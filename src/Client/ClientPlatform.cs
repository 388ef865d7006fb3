using Halyard.Client.Options;
using Halyard.Host.Platform;

namespace Halyard.Client;

/// <summary>The host platform the options describe: build kind and the package and data folders.</summary>
public static class ClientPlatform
{
    public static HostPlatform From(ClientOptions options)
    {
        var defaults = new HostPlatform();
        return new HostPlatform
        {
            Kind = PlatformKind.Desktop,
            IsDebugBuild = options.DebugBuild || BuildConfiguration.IsDebug,
            StreamingAssetsPath = options.PackageDir is null ? defaults.StreamingAssetsPath : Path.GetFullPath(options.PackageDir),
            PersistentDataPath = options.DataDir is null ? defaults.PersistentDataPath : Path.GetFullPath(options.DataDir),
        };
    }
}

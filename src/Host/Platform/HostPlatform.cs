using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Halyard.Host.Platform;

public enum PlatformKind { Editor, Desktop, Mobile }

public enum OperatingSystemKind { Linux, Windows, MacOS }

/// <summary>What the host knows about the machine and the application: folders, build kind, device.</summary>
public sealed class HostPlatform
{
    public PlatformKind Kind { get; init; } = PlatformKind.Desktop;
    public OperatingSystemKind OperatingSystem { get; init; } = CurrentOperatingSystem();
    public bool IsEditor => Kind == PlatformKind.Editor;
    /// <summary>Debug configuration, or a build started with --debug-build.</summary>
    public bool IsDebugBuild { get; init; }

    /// <summary>The application's own folder (beside the executable).</summary>
    public string DataPath { get; init; } = AppContext.BaseDirectory;
    /// <summary>Content shipped inside the package.</summary>
    public string StreamingAssetsPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "Package");
    /// <summary>Per-user writable folder that survives restarts.</summary>
    public string PersistentDataPath { get; init; } =
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Halyard");
    public string TemporaryCachePath { get; init; } = Path.Combine(Path.GetTempPath(), "Halyard");

    public string EngineVersion { get; init; } =
        "Halyard Host " + (typeof(HostPlatform).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0");
    public string DeviceModel { get; init; } = $"{RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})";
    public string DeviceUniqueIdentifier { get; init; } = StableDeviceId();
    /// <summary>Filled in by the render backend once it knows its graphics device.</summary>
    public string GraphicsDeviceVersion { get; set; } = "none (headless)";

    public long ManagedHeapBytes => GC.GetTotalMemory(false);

    private static OperatingSystemKind CurrentOperatingSystem() =>
        System.OperatingSystem.IsWindows() ? OperatingSystemKind.Windows
        : System.OperatingSystem.IsMacOS() ? OperatingSystemKind.MacOS
        : OperatingSystemKind.Linux;

    private static string StableDeviceId()
    {
        var seed = Environment.MachineName + "/" + Environment.UserName;
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(seed)));
    }
}

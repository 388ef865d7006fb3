using Halyard.Host.Platform;
using Halyard.Shell.Tests.Core;

namespace Halyard.Shell.Tests.Resources;

/// <summary>
/// A shell scope whose package ("app") and hot-update ("document") folders are fresh temporary folders, with
/// the process-wide state as a fresh process has it.
/// </summary>
internal sealed class ResourceScope : ShellScope
{
    public ResourceScope(PlatformKind kind = PlatformKind.Desktop, bool debugBuild = false, OperatingSystemKind os = OperatingSystemKind.Linux)
        : base(root => new HostPlatform
        {
            Kind = kind,
            IsDebugBuild = debugBuild,
            OperatingSystem = os,
            StreamingAssetsPath = Path.Combine(root, "Package"),
            PersistentDataPath = Path.Combine(root, "Data"),
            TemporaryCachePath = Path.Combine(root, "Cache"),
        })
    {
    }

    /// <summary>The scope as a plain shell scope; tests written before the scopes shared one base reach it so.</summary>
    public ShellScope Scope => this;

    public string PackageFolder => Path.Combine(Root, "Package");
    public string DocumentFolder => Path.Combine(Root, "Data", "ResData");

    public string WriteApp(string relative, string text) => Write(PackageFolder, relative, text);
    public string WriteDocument(string relative, string text) => Write(DocumentFolder, relative, text);

    private static string Write(string folder, string relative, string text)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }
}

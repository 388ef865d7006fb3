using Halyard.Host.Platform;
using Halyard.Shell.Tests.Core;
using Vantor;

namespace Halyard.Shell.Tests.Resources;

/// <summary>
/// A shell scope whose package ("app") and hot-update ("document") folders are fresh temporary folders, with
/// the process-wide state as a fresh process has it.
/// </summary>
internal sealed class ResourceScope : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("halyard-res-").FullName;

    public ResourceScope(PlatformKind kind = PlatformKind.Desktop, bool debugBuild = false, OperatingSystemKind os = OperatingSystemKind.Linux)
    {
        Scope = new ShellScope(new HostPlatform
        {
            Kind = kind,
            IsDebugBuild = debugBuild,
            OperatingSystem = os,
            StreamingAssetsPath = Path.Combine(_root, "Package"),
            PersistentDataPath = Path.Combine(_root, "Data"),
            TemporaryCachePath = Path.Combine(_root, "Cache"),
        });
    }

    public ShellScope Scope { get; }
    /// <summary>Whether an error line starts with <paramref name="prefix"/> (the facade appends the caller's frame).</summary>
    public bool LoggedError(string prefix) => Scope.Errors.Any(e => e.StartsWith(prefix, StringComparison.Ordinal));

    public string PackageFolder => Path.Combine(_root, "Package");
    public string DocumentFolder => Path.Combine(_root, "Data", "ResData");

    public string WriteApp(string relative, string text) => Write(PackageFolder, relative, text);
    public string WriteDocument(string relative, string text) => Write(DocumentFolder, relative, text);

    private static string Write(string folder, string relative, string text)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public void Step(int frames = 1) => Scope.Host.StepFrames(frames);

    /// <summary>
    /// Steps frames until the condition holds. File and network reads finish on worker threads in real time,
    /// so between frames the test gives them a moment; the whole wait is bounded.
    /// </summary>
    public void StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the condition did not come true within 10 s");
            Scope.Host.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Scope.Dispose();
        Directory.Delete(_root, recursive: true);
    }
}

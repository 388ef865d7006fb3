extern alias devtool;

using devtool::Halyard.DevTool.Content;
using Halyard.Host;
using Halyard.Host.Assets;
using Halyard.Host.Logging;
using Halyard.Host.Platform;
using Halyard.Host.Time;
using Vantor;
using Vantor.UI;

namespace Halyard.Bench;

/// <summary>The sample content (bundles, scripts, settings) built into a temporary package, with a host on it ready to open its windows.</summary>
internal sealed class WindowBenchPackage : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("halyard-bench-ui-").FullName;

    public WindowBenchPackage(Halyard.Host.Rendering.IRenderBackend? renderer = null)
    {
        HostLog.SetSinks();
        var content = Path.Combine(RepositoryRoot(), "content");
        var package = Path.Combine(_folder, "Package");
        var build = ContentBuilder.Build(new ContentBuildOptions(content, package));
        if (!build.Succeeded) throw new InvalidOperationException(string.Join("\n", build.Problems));
        foreach (var folder in new[] { "Lua", "Setting" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(content, folder), "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(package, folder, Path.GetRelativePath(Path.Combine(content, folder), file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        Host = new ManualHost(renderer, new HostPlatform { StreamingAssetsPath = package, PersistentDataPath = Path.Combine(_folder, "Data") });
        // An earlier bench of the same process leaves its windows, loaders and stack behind.
        ProcessState.ResetAll();
        UIModule.ControllerFactory = () => new LuaUIController();
        LuaModule.CreateInstance();
        // The sample window scripts use the globals ("import", "log") the main script's start registers in the game.
        LuaModule.Instance!.RegisterGlobals();
        AssetFileLoader.Load("uiatlas/atlas_common", (_, atlas) => ABManager.SpriteAtlases["atlas_common"] = (SpriteAtlas)atlas!, LoaderMode.Sync, "atlas");
    }

    public ManualHost Host { get; }

    /// <summary>Writes the cost logs into the bench's data folder.</summary>
    public static void SetCostLogs(bool on)
    {
        AppConfig.IsLogAbLoadCost = on;
        AppConfig.IsLogFuncCost = on;
        AppConfig.IsSaveCostToFile = on;
    }

    /// <summary>
    /// The flags are static and would carry over to a later bench, so they go off first. The log
    /// stream is closed before the delete, since an open file can block removal of its folder.
    /// </summary>
    public void Dispose()
    {
        SetCostLogs(false);
        LogFileRecorder.CloseStream();
        LuaModule.Instance?.ENV.Dispose();
        Host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Walks up from the program's own folder to the first one holding the solution file, so the
    /// working directory does not matter.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Halyard.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the bench does not run inside the repository");
    }
}

using Halyard.Host;
using Halyard.Host.Logging;
using Halyard.Host.Platform;
using Halyard.Host.Time;
using Vantor;

namespace Halyard.Tools.Tests.GameEntry;

/// <summary>
/// The game entry on a copy of the built sample package, on a manual clock, with a main script of the test's
/// choosing (by default one that only counts its runs), the log captured and process state reset around it.
/// </summary>
public sealed class GameScope : IDisposable
{
    public const string CountingInit = "InitRuns = (InitRuns or 0) + 1";
    private readonly string _data = Directory.CreateTempSubdirectory("halyard-game-").FullName;
    private ManualHost? _host;

    public GameScope(SampleContent sample)
    {
        Package = sample.CopyPackage();
        Directory.CreateDirectory(Path.Combine(Package, AppConfig.LuaPath));
        WriteInit(CountingInit);
    }

    public string Package { get; }
    public MemoryLogSink Log { get; } = new();
    public ManualHost Host => _host ?? throw new InvalidOperationException("the game has not been booted");
    public string[] Lines => Log.Lines.Select(l => l.Message).ToArray();

    /// <summary>The sample's own files of these folders (Lua, Setting) into the package, as a full build ships them.</summary>
    public void CopySample(params string[] folders)
    {
        foreach (var folder in folders)
        {
            var source = Path.Combine(SampleContent.SourceFolder, folder);
            foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(Package, folder, Path.GetRelativePath(source, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target, overwrite: true);
            }
        }
    }

    public void WriteInit(string code) => File.WriteAllText(Path.Combine(Package, AppConfig.LuaPath, "Init.lua"), code);

    public string BundleFile(string bundle) => Path.Combine(Package, "Bundles", VResourceModule.GetBuildPlatformName(), bundle);

    public Game Boot(bool editorAssetLoading = false)
    {
        HostLog.SetSinks(Log);
        var kind = editorAssetLoading ? PlatformKind.Editor : PlatformKind.Desktop;
        _host = new ManualHost(platform: new HostPlatform { Kind = kind, StreamingAssetsPath = Package, PersistentDataPath = _data });
        ProcessState.ResetAll();
        AppConfig.IsEditorLoadAsset = editorAssetLoading;
        return Game.Create(_host.Runtime);
    }

    public void Dispose()
    {
        _host?.Dispose();
        ProcessState.ResetAll();
        HostLog.SetSinks(new ConsoleLogSink());
        Directory.Delete(_data, recursive: true);
    }
}

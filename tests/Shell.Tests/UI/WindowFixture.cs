using Halyard.Host;
using Halyard.Host.Logging;
using Halyard.Host.Platform;
using Halyard.Host.Time;
using Vantor;
using Vantor.UI;

namespace Halyard.Shell.Tests.UI;

/// <summary>
/// A manual-clock host on the window test package (a debug build, so development-only lines are logged), with
/// the shell's process state fresh, a new Lua module, the common atlases registered as the game's start does,
/// and the host log captured.
/// </summary>
internal sealed class WindowFixture : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("halyard-ui-data-").FullName;

    public WindowFixture(bool cacheMode = false)
    {
        Host = new ManualHost(platform: new HostPlatform { IsDebugBuild = true, StreamingAssetsPath = UIPackage.Folder, PersistentDataPath = _data });
        HostLog.SetSinks(Log);
        ProcessState.ResetAll();
        LuaModule.CacheMode = cacheMode;
        UIModule.ControllerFactory = () => new LuaUIController();
        LuaModule.CreateInstance();
        // Window scripts use the globals ("import", "log") that the main script's start registers in the game.
        LuaModule.Instance!.RegisterGlobals();
        foreach (var name in CommonAtlases)
            AssetFileLoader.Load("uiatlas/" + name, (ok, atlas) => ABManager.SpriteAtlases[name] = (Halyard.Host.Assets.SpriteAtlas)atlas!,
                LoaderMode.Sync, "atlas");
    }

    /// <summary>The sample's common atlases, as its main script lists them.</summary>
    private static readonly string[] CommonAtlases = ["atlas_common", "atlas_city", "atlas_icons"];

    public ManualHost Host { get; }
    public MemoryLogSink Log { get; } = new();
    public UIModule UI => UIModule.Instance;
    public NormalUIManager Stack => NormalUIManager.Instance;
    public LuaEnv Lua => LuaModule.Instance!.ENV;

    public IEnumerable<string> Errors => Log.Messages(LogType.Error);

    public bool Logged(LogType type, string text) => Log.Messages(type).Any(m => m.StartsWith(text, StringComparison.Ordinal));

    /// <summary>The recorder scripts' "Name.call" lines so far.</summary>
    public List<string> Calls()
    {
        if (Lua["UICalls"] is not LuaTable calls) return [];
        return Enumerable.Range(1, calls.Length).Select(i => (string)calls[i]!).ToList();
    }

    public LuaUIController Controller(string name) => (LuaUIController)UI.GetWindow(name)!.UIWindow!;

    public void Dispose()
    {
        LuaModule.CacheMode = false;
        LuaModule.Instance?.ENV.Dispose();
        Host.Dispose();
        ProcessState.ResetAll();
        HostLog.SetSinks(new ConsoleLogSink());
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }
}

using System.Collections;
using Halyard.Host;

namespace Vantor;

/// <summary>
/// The application driver: runs the start-up routine (modules in order, then the entry), and after it is
/// the per-frame heartbeat with its periodic events, the fixed-step counter and the frame-rate read-out.
/// </summary>
public sealed class AppEngine : Behaviour
{
    private static volatile bool _isApplicationQuit;
    private static volatile bool _isAppPlaying;
    private static bool _renderWatcherFailed;

    private bool isNewByStatic;
    private double _nextTick1s;
    private double _nextTick300ms;
    private readonly IntervalLog _frameEventFailures = new();

    static AppEngine() => ProcessState.Register(ResetProcessState);

    public static AppEngine? EngineInstance { get; private set; }
    public static FpsWatcher? RenderWatcher { get; private set; }
    public static bool IsApplicationQuit => _isApplicationQuit;
    public static bool IsApplicationFocus { get; private set; } = true;
    /// <summary>True from the engine's first frame until the application quits.</summary>
    public static bool IsAppPlaying => _isAppPlaying;
    /// <summary>Whether the application's data folder is writable, as the device report found it.</summary>
    public static bool IsRootUser { get; private set; }

    public static event Action? UpdateEvent;
    public static event Action? UpdatePer300msEvent;
    public static event Action? UpdatePer1sEvent;

    public bool ShowFps { get; set; } = true;
    /// <summary>The modules to initialise, in order; a reset of the script layer puts a fresh list here before <see cref="Init"/>.</summary>
    public IList<IModuleInitable> GameModules { get; set; } = new List<IModuleInitable>();
    public IAppEntry? AppEntry { get; set; }
    public bool IsOnInit { get; private set; }
    public bool IsBeforeInit { get; private set; }
    public bool IsStartGame { get; private set; }
    public bool IsInited { get; private set; }

    /// <summary>Creates the engine on <paramref name="obj"/>; its start-up routine begins at once and waits one frame.</summary>
    public static AppEngine New(SceneObject? obj, IAppEntry? entry, IList<IModuleInitable>? modules)
    {
        Debuger.Assert(modules is not null, "AppEngine.New needs a module list");
        Debuger.Assert(HostObject.IsAlive(obj), "AppEngine.New needs a scene object");
        AppConfig.Init();
        var engine = obj!.AddComponent<AppEngine>();
        engine.GameModules = modules!;
        engine.isNewByStatic = true;
        engine.AppEntry = entry;
        return engine;
    }

    /// <summary>Writes the device report when configured and starts <see cref="DoInit"/>; a reset calls it again.</summary>
    public void Init()
    {
        if (AppConfig.IsLogDeviceInfo) IsRootUser = DeviceReport.Write(Runtime.Platform);
        StartRoutine(DoInit());
    }

    public IEnumerator DoInit()
    {
        // New stores the modules and the entry only after this routine has started.
        yield return null;
        IsOnInit = true;
        yield return DoInitModules(GameModules);
        IsBeforeInit = true;
        if (AppEntry is null)
        {
            IsStartGame = true;
            IsInited = true;
            yield break;
        }
        yield return AppEntry.OnBeforeInit();
        IsStartGame = true;
        yield return AppEntry.OnGameStart();
        IsInited = true;
    }

    public IEnumerator DoInitModules(IList<IModuleInitable> modules)
    {
        var platform = Runtime.Platform;
        foreach (var module in modules)
        {
            var startTime = Runtime.Time.Time;
            var startMemory = platform.ManagedHeapBytes;
            var routine = module.Init();
            if (routine is not null) yield return routine;
            if (!platform.IsDebugBuild) continue;
            var nowMemory = platform.ManagedHeapBytes;
            Log.Info("Init Module: #{0}# Time:{1}, DiffMem:{2}, NowMem:{3}",
                module.GetType().FullName, Runtime.Time.Time - startTime, (float)(nowMemory - startMemory), nowMemory);
        }
    }

    protected override void Awake()
    {
        Runtime.Time.TargetFrameRate = 60;
        if (HostObject.IsAlive(EngineInstance)) Log.Error("Duplicated Instance Engine!!!");
        EngineInstance = this;
        Init();
    }

    protected override void Start()
    {
        _isAppPlaying = true;
        if (LogFileManager.IsDesktopPlayer(Runtime.Platform)) LogFileManager.Start();
        // An engine placed by hand has no modules or entry; its start-up must not run.
        if (!isNewByStatic) StopAllRoutines();
        Debuger.Assert(isNewByStatic, "AppEngine must be created through AppEngine.New");
    }

    protected override void Update()
    {
        if (ShowFps) TickRenderWatcher();
        // A handler that fails every frame (a script callback logs its own error) is logged once, then counted.
        using (Log.CountRepeatedErrors(_frameEventFailures)) FireFrameEvents();
        _frameEventFailures.WriteDue();
    }

    private void FireFrameEvents()
    {
        Fire(UpdateEvent);
        // At most once per period: a long frame does not catch up.
        var t = Runtime.Time.Time;
        if (t > _nextTick1s)
        {
            _nextTick1s = t + 1;
            Fire(UpdatePer1sEvent);
        }
        if (t > _nextTick300ms)
        {
            _nextTick300ms = t + 0.3;
            Fire(UpdatePer300msEvent);
        }
    }

    /// <summary>A shell handler that throws ends its own event's round this frame, not the other events'.</summary>
    private static void Fire(Action? handlers)
    {
        try
        {
            handlers?.Invoke();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.LogException(e);
        }
    }

    /// <summary>
    /// The read-out is a diagnostic: when it cannot be made or ticked (a build without its font files) it says so
    /// once and stays off, and the frame's events still fire.
    /// </summary>
    private static void TickRenderWatcher()
    {
        if (_renderWatcherFailed) return;
        try
        {
            RenderWatcher ??= CreateRenderWatcher();
            RenderWatcher.OnUIUpdate();
        }
        catch (Exception e)
        {
            _renderWatcherFailed = true;
            RenderWatcher = null;
            Log.Warning("The frame-rate read-out is off: {0}", e.Message);
        }
    }

    /// <summary>Makes the read-out; tests replace it to stand in for a build whose font files are missing.</summary>
    internal static Func<FpsWatcher> CreateRenderWatcher = NewRenderWatcher;

    private static FpsWatcher NewRenderWatcher() => new(0.95f);

    protected override void FixedUpdate() => Log.CountFixedStep();

    protected override void OnApplicationFocus(bool focused) => IsApplicationFocus = focused;

    protected override void OnApplicationQuit()
    {
        _isApplicationQuit = true;
        _isAppPlaying = false;
        if (LogFileManager.IsDesktopPlayer(Runtime.Platform)) LogFileManager.Destory();
        LogFileRecorder.CloseStream();
    }

    private static void ResetProcessState()
    {
        EngineInstance = null;
        RenderWatcher = null;
        _renderWatcherFailed = false;
        CreateRenderWatcher = NewRenderWatcher;
        _isApplicationQuit = false;
        _isAppPlaying = false;
        IsApplicationFocus = true;
        IsRootUser = false;
        UpdateEvent = null;
        UpdatePer300msEvent = null;
        UpdatePer1sEvent = null;
    }
}

using System.Runtime.InteropServices;
using Halyard.Client.Options;
using Halyard.Host;
using Halyard.Host.Input;
using Halyard.Host.Logging;
using Halyard.Host.Loop;
using Halyard.Host.Platform;
using Halyard.Host.Raylib;
using Halyard.Host.Rendering;
using Halyard.Host.Web;
using Vantor;

namespace Halyard.Client;

/// <summary>One run of the client: log file, platform, window or headless screen, the game, the frame loop.</summary>
public sealed class ClientSession(ClientOptions options)
{
    private FileLogSink? _logFile;
    private RaylibWindow? _window;
    private RaylibRenderBackend? _windowBackend;

    public int Run()
    {
        try
        {
            using var fileSizeLimit = FileSizeLimit.FailWritesInsteadOfDying();
            if (!OpenLogFile()) return ClientMain.BadArguments;
            var platform = ClientPlatform.From(options);
            StartLogging(platform);
            CreateDataFolder(platform.PersistentDataPath);
            using var runtime = CreateRuntime(platform);
            // The game's first request, the update check, waits on the HTTP stack's first use: paid while the game
            // is made. Not while the window opens: the window's native start and the HTTP stack's are kept apart.
            if (RunsGame) WebWarmUp.Start();
            runtime.CreateObject(nameof(FirstFrameLog)).AddComponent<FirstFrameLog>();
            if (!StartContent(runtime)) return ClientMain.Failed;
            if (platform.IsDebugBuild || options.Inspect) InspectorLoading.Attach(runtime);
            var saved = RunFrames(runtime);
            HostLog.Info("Halyard client stopped");
            return saved ? ClientMain.Ok : ClientMain.Failed;
        }
        catch (Exception e)
        {
            CrashReportAgent.ReportFatal(e);
            HostLog.Exception(e, "Halyard client failed");
            Console.Error.WriteLine("halyard: " + e.Message);
            return ClientMain.Failed;
        }
        finally
        {
            Close();
        }
    }

    private void StartLogging(HostPlatform platform)
    {
        // The data folder's log file holds the run from this first line on.
        if (LogFileManager.IsDesktopPlayer(platform)) LogFileManager.Start(platform);
        var screen = options.Headless ? "headless" : "window";
        HostLog.Info($"Halyard client starting: {screen} {options.Width}x{options.Height}" +
                     (options.Frames is { } n ? $", {n} frames" : ""));
    }

    private HostRuntime CreateRuntime(HostPlatform platform)
    {
        var (backend, input) = OpenScreen(platform);
        var runtime = new HostRuntime(new HostOptions { Renderer = backend, Input = input, Platform = platform });
        HostLog.Info($"Host runtime ready: {platform.OperatingSystem}, debug build {(platform.IsDebugBuild ? "yes" : "no")}, " +
                     $"package '{platform.StreamingAssetsPath}', data '{platform.PersistentDataPath}'");
        return runtime;
    }

    /// <summary>
    /// The game, or the one window template or window asked for instead of it; false when that one cannot be shown.
    /// The viewers run without the application engine, so they pace the frames as the engine would.
    /// </summary>
    private bool StartContent(HostRuntime runtime)
    {
        // Paced from the first frame, whatever fails at start: a game whose engine never comes up (a damaged
        // manifest), or a viewer, which has no engine, must not leave the loop spinning a core.
        runtime.Time.TargetFrameRate = FrameRate;
        GameLaunch.Language = options.Language ?? "";
        if (RunsGame)
        {
            StartGame(runtime);
            return true;
        }
        if (!PackageContent.HasManifest())
        {
            HostLog.Error(PackageContent.NoManifest("there is no window to show"));
            return false;
        }
        return options.ShowTemplate is { } template ? TemplateViewer.Show(template) : WindowViewer.Show(options.ShowWindow!);
    }

    private const int FrameRate = 60;

    private bool RunsGame => options.ShowTemplate is null && options.ShowWindow is null;

    /// <summary>The game with what the command line presets for its scripts; without game content, the engine alone.</summary>
    private void StartGame(HostRuntime runtime)
    {
        // The game's services; the viewers, a developer's tools, go without them.
        PlatformServices.Start(runtime, options.AnalyticsUrl);
        if (!PackageContent.HasManifest())
        {
            // Nothing to run a game from: say so once and keep the engine (and its read-out) going.
            HostLog.Error(PackageContent.NoManifest("the engine runs without the game"));
            AppEngine.New(runtime.CreateObject(Game.GameObjectName), null, new List<IModuleInitable>());
            return;
        }
        ContentKeys.Accept(options.ContentKeys);
        GameLaunch.ResUrl = options.ResUrl ?? "";
        GameLaunch.ServerHost = options.Server?.Host ?? "";
        GameLaunch.ServerPort = options.Server?.Port ?? 0;
        GameLaunch.AutoConfirm = options.Yes;
        GameLaunch.PlayerName = options.PlayerName ?? "";
        GameLaunch.ResetTutorial = options.ResetTutorial;
        Game.Create(runtime);
        // A script caught in an endless loop stops every frame; the watch says so in the log.
        MainThreadDetect.Start();
    }

    /// <summary>Runs the frames; false when a screenshot was asked for and could not be written.</summary>
    private bool RunFrames(HostRuntime runtime)
    {
        HostLog.Info("Frame loop running");
        var saved = true;
        using (QuitOnSignal(runtime, PosixSignal.SIGTERM))
        using (QuitOnSignal(runtime, PosixSignal.SIGINT))
        using (ScreenshotOnSignal(runtime))
            // Before the shutdown destroys the scene: the last frame's materials and effects still stand.
            new FrameLoop(runtime).Run(options.Frames, () => saved = SaveRequestedScreenshot());
        return saved;
    }

    private bool SaveRequestedScreenshot() =>
        options.ScreenshotPath is null || _windowBackend is null || SaveScreenshot(_windowBackend, options.ScreenshotPath);

    /// <summary>The --log copy; false, with the one line said, when it cannot be written.</summary>
    private bool OpenLogFile()
    {
        if (options.LogPath is null) return true;
        try { _logFile = new FileLogSink(options.LogPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"halyard: cannot write the log file '{options.LogPath}': {e.Message}");
            return false;
        }
        HostLog.AddSink(_logFile);
        return true;
    }

    private (IRenderBackend, IInputBackend) OpenScreen(HostPlatform platform)
    {
        if (options.Headless) return (new HeadlessRenderBackend(options.Width, options.Height), new NoInput());
        _window = RaylibWindow.Open(options.Width, options.Height, fitToScreen: !options.SizeGiven);
        platform.GraphicsDeviceVersion = _window.GraphicsDeviceVersion;
        _windowBackend = new RaylibRenderBackend(_window);
        HostLog.Info($"Window open: {_window.Width}x{_window.Height}, {_window.GraphicsDeviceVersion}");
        return (_windowBackend, new RaylibInput(_window));
    }

    private void Close()
    {
        PlatformServices.Stop();
        LogFileManager.Destory();
        _windowBackend?.Dispose();
        _window?.Dispose();
        if (_logFile is null) return;
        HostLog.RemoveSink(_logFile);
        _logFile.Dispose();
    }

    /// <summary>A signal to stop ends the run as a closed window does: the last frame, the quit, the log closed.</summary>
    private static PosixSignalRegistration QuitOnSignal(HostRuntime runtime, PosixSignal signal) =>
        PosixSignalRegistration.Create(signal, context =>
        {
            context.Cancel = true;
            HostLog.Info($"{context.Signal} received; quitting");
            runtime.RequestQuit();
        });

    /// <summary>
    /// SIGUSR1 saves what the window shows now beside the --screenshot file, numbered from 1 ("shot.png" gives
    /// "shot-1.png", "shot-2.png", ...), so a test can keep a picture of each step of a run.
    /// </summary>
    private PosixSignalRegistration? ScreenshotOnSignal(HostRuntime runtime)
    {
        if (options.ScreenshotPath is not { } path || _windowBackend is not { } window || OperatingSystem.IsWindows()) return null;
        var taken = 0;
        return PosixSignalRegistration.Create((PosixSignal)(OperatingSystem.IsMacOS() ? 30 : 10), context =>
        {
            context.Cancel = true;
            var numbered = Path.Combine(Path.GetDirectoryName(path) ?? "", $"{Path.GetFileNameWithoutExtension(path)}-{Interlocked.Increment(ref taken)}{Path.GetExtension(path)}");
            runtime.MainThread.Post(() => SaveScreenshot(window, numbered));
        });
    }

    private static bool SaveScreenshot(RaylibRenderBackend window, string path)
    {
        try
        {
            window.SaveScreenshot(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            HostLog.Error($"halyard: cannot save the screenshot '{path}': {e.Message}");
            return false;
        }
        HostLog.Info($"Screenshot saved: {Path.GetFullPath(path)}");
        return true;
    }

    /// <summary>The game may count on its data folder existing, as it does on a phone.</summary>
    private static void CreateDataFolder(string path)
    {
        try { Directory.CreateDirectory(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            HostLog.Warning($"cannot create the data folder '{path}': {e.Message}");
        }
    }
}

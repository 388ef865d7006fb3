/*
 * Checks how AppEngine starts up, raises its flags and events, and reports on the device, by
 * stepping a host frame by frame inside a ShellScope. Recording modules and a recording entry
 * append lines with the current frame number to one shared list, so order and timing are compared
 * together. AppEngine keeps its instance and events in static members, so a test works on
 * process-wide state and the scope has to exist before an engine is made. Nothing advances until a
 * test calls Step or StepFrames.
 */
using System.Collections;
using Halyard.Host;
using Halyard.Host.Platform;
using Vantor;

namespace Halyard.Shell.Tests.Core;

public sealed class AppEngineTests : IDisposable
{
    /// <summary>
    /// Not readonly: UseHost swaps it, and Frame and Dispose then work on the new scope.
    /// </summary>
    private ShellScope _scope = new();
    private readonly List<string> _steps = new();

    public void Dispose() => _scope.Dispose();

    private int Frame => _scope.Runtime.Time.FrameCount;

    /// <summary>
    /// Spends the given number of frames in Init, one for each yield; with 0 it starts and ends
    /// within the same frame.
    /// </summary>
    private sealed class RecordingModule(string name, List<string> steps, Func<int> frame, int frames) : IModuleInitable
    {
        public double InitProgress { get; private set; }

        public IEnumerator Init()
        {
            steps.Add($"{name} start @{frame()}");
            for (var i = 0; i < frames; i++) yield return null;
            InitProgress = 1;
            steps.Add($"{name} end @{frame()}");
        }
    }

    /// <summary>
    /// Takes the test itself so that it can read the engine's flags at the moment a step runs.
    /// </summary>
    private sealed class RecordingEntry(List<string> steps, Func<int> frame, AppEngineTests test) : IAppEntry
    {
        public IEnumerator OnBeforeInit()
        {
            steps.Add($"before {test.Flags()} @{frame()}");
            yield return null;
        }

        public IEnumerator OnGameStart()
        {
            steps.Add($"start {test.Flags()} @{frame()}");
            yield return null;
            steps.Add($"started @{frame()}");
        }
    }

    /// <summary>
    /// Packs the flags as digits in the order IsOnInit, IsBeforeInit, IsStartGame, IsInited, so
    /// "1100" means the first two are set. An engine must exist already.
    /// </summary>
    private string Flags()
    {
        var e = AppEngine.EngineInstance!;
        return $"{(e.IsOnInit ? 1 : 0)}{(e.IsBeforeInit ? 1 : 0)}{(e.IsStartGame ? 1 : 0)}{(e.IsInited ? 1 : 0)}";
    }

    private AppEngine NewEngine(IAppEntry? entry, params IModuleInitable[] modules) =>
        AppEngine.New(new SceneObject("Game"), entry, modules.ToList());

    /// <summary>
    /// Frame goes in as a delegate because it must be read when a step is recorded, not when the
    /// module is made.
    /// </summary>
    private RecordingModule Module(string name, int frames) => new(name, _steps, () => Frame, frames);

    [Fact]
    public void Start_up_runs_the_modules_one_after_another_then_the_entry_and_raises_the_flags_in_order()
    {
        var engine = NewEngine(new RecordingEntry(_steps, () => Frame, this), Module("a", 2), Module("b", 0));
        Assert.Equal("0000", Flags());
        Assert.Equal(60, _scope.Runtime.Time.TargetFrameRate);
        Assert.Same(engine, AppEngine.EngineInstance);

        _scope.Host.StepFrames(6);

        // One frame passes before module a starts; its two yields carry it from frame 1 to 3.
        // Module b yields nothing, so b and OnBeforeInit share frame 3. The entry's own yields
        // then move it to frames 4 and 5.
        Assert.Equal(["a start @1", "a end @3", "b start @3", "b end @3", "before 1100 @3", "start 1110 @4", "started @5"], _steps);
        Assert.Equal("1111", Flags());
    }

    [Fact]
    public void Without_an_entry_the_last_three_flags_are_set_together_after_the_modules()
    {
        NewEngine(null, Module("a", 2));
        // Module a starts on frame 1 and ends on frame 3, so after two frames it is still running
        // and only IsOnInit is set.
        _scope.Host.StepFrames(2);
        Assert.Equal("1000", Flags());
        _scope.Host.Step();
        Assert.Equal("1111", Flags());
    }

    [Fact]
    public void With_no_modules_the_entry_runs_right_after_the_one_frame_wait()
    {
        NewEngine(new RecordingEntry(_steps, () => Frame, this));
        Assert.Empty(_steps);
        _scope.Host.Step();
        Assert.Equal(["before 1100 @1"], _steps);
    }

    [Fact]
    public void Periodic_events_fire_on_the_first_frame_above_zero_then_at_most_once_per_period()
    {
        var perSecond = new List<int>();
        var per300 = new List<int>();
        var perFrame = 0;
        AppEngine.UpdatePer1sEvent += () => perSecond.Add(Frame);
        AppEngine.UpdatePer300msEvent += () => per300.Add(Frame);
        AppEngine.UpdateEvent += () => perFrame++;
        NewEngine(null);

        _scope.Host.StepFrames(10, 0.125f);

        Assert.Equal(10, perFrame);
        // Steps of 0.125 s put frame 9 exactly 1 s after frame 1. That is not yet enough: the
        // event needs more than a full period and fires on frame 10.
        Assert.Equal([1, 10], perSecond);
        // Three steps make 0.375 s, the first multiple above 0.3 s, hence every third frame.
        Assert.Equal([1, 4, 7, 10], per300);
    }

    [Fact]
    public void A_two_second_frame_fires_each_periodic_event_once()
    {
        var perSecond = 0;
        var per300 = 0;
        NewEngine(null);
        // Uses up the first-frame firing before the handlers are attached, so the counts come from
        // the long frame alone.
        _scope.Host.Step();
        AppEngine.UpdatePer1sEvent += () => perSecond++;
        AppEngine.UpdatePer300msEvent += () => per300++;

        _scope.Host.Step(2f);

        // More than six 300 ms periods fit into 2 s, yet missed periods are not made up for.
        Assert.Equal(1, perSecond);
        Assert.Equal(1, per300);
    }

    [Fact]
    public void A_second_engine_is_reported_and_replaces_the_first()
    {
        var first = NewEngine(null);
        var second = NewEngine(null);
        Assert.NotSame(first, second);
        Assert.Same(second, AppEngine.EngineInstance);
        // Only the first line of each captured error is compared; any lines below it are ignored.
        Assert.Equal(["Duplicated Instance Engine!!!"], _scope.Errors.Select(e => e.Split('\n')[0]));
    }

    [Fact]
    public void New_without_a_module_list_or_an_object_fails_an_assertion()
    {
        Assert.Throws<AssertFailedException>(() => AppEngine.New(new SceneObject("Game"), null, null));
        var gone = new SceneObject("Gone");
        gone.DestroyImmediate();
        Assert.Throws<AssertFailedException>(() => AppEngine.New(gone, null, new List<IModuleInitable>()));
        // Neither failed call leaves an instance behind.
        Assert.Null(AppEngine.EngineInstance);
        Assert.Equal(2, _scope.Errors.Count(e => e.StartsWith("Assert Failed! ")));
    }

    [Fact]
    public void An_engine_placed_by_hand_fails_its_first_frame_and_does_not_start_up()
    {
        var engine = new SceneObject("ByHand").AddComponent<AppEngine>();
        // AddComponent itself succeeds; the assertion is raised once frames run, and it reaches
        // the log without stopping StepFrames.
        _scope.Host.StepFrames(3);
        Assert.False(engine.IsOnInit);
        Assert.Contains(_scope.Errors, e => e.StartsWith("Assert Failed! AppEngine must be created through AppEngine.New"));
    }

    [Fact]
    public void The_application_flags_follow_the_first_frame_focus_and_quit_and_fixed_steps_are_counted()
    {
        NewEngine(null);
        Assert.False(AppEngine.IsAppPlaying);
        _scope.Host.Step(0.1f);
        Assert.True(AppEngine.IsAppPlaying);
        // Five fixed steps in a 0.1 s frame correspond to 0.02 s each.
        Assert.Equal(5, Log.TotalFrame);

        _scope.Runtime.SetApplicationFocus(false);
        Assert.False(AppEngine.IsApplicationFocus);
        _scope.Runtime.SetApplicationFocus(true);
        Assert.True(AppEngine.IsApplicationFocus);

        _scope.Runtime.Shutdown();
        Assert.True(AppEngine.IsApplicationQuit);
        Assert.False(AppEngine.IsAppPlaying);
    }

    [Fact]
    public void The_device_report_lists_the_folders_with_their_writability_in_order()
    {
        var writable = Directory.CreateTempSubdirectory("halyard-report").FullName;
        try
        {
            var missing = Path.Combine(writable, "missing");
            UseHost(new HostPlatform
            {
                Kind = PlatformKind.Desktop, DataPath = writable, StreamingAssetsPath = missing,
                PersistentDataPath = writable, TemporaryCachePath = missing,
            });

            NewEngine(null);

            // No frame has been stepped: the report is written during AppEngine.New.
            var lines = _scope.Infos.ToArray();
            Assert.Equal(11, lines.Length);
            Assert.Equal(new string('=', 84), lines[0]);
            Assert.Equal(lines[0], lines[10]);
            Assert.Equal($"DataPath = {writable} , WritePermission: True", lines[2]);
            Assert.Equal($"StreamingAssetsPath = {missing} , WritePermission: False", lines[3]);
            Assert.Equal($"PersistentDataPath = {writable} , WritePermission: True", lines[4]);
            Assert.Equal($"TemporaryCachePath = {missing} , WritePermission: False", lines[5]);
            // The values depend on the machine, so just the names before " = " are compared.
            Assert.Equal(["Platform", "EngineVersion", "DeviceModel", "DeviceUniqueIdentifier", "GraphicsDeviceVersion"],
                new[] { lines[1], lines[6], lines[7], lines[8], lines[9] }.Select(l => l[..l.IndexOf(" = ", StringComparison.Ordinal)]));
            Assert.True(AppEngine.IsRootUser);
            // Testing for write permission must leave no file behind.
            Assert.Empty(Directory.GetFiles(writable));
        }
        finally
        {
            Directory.Delete(writable, recursive: true);
        }
    }

    [Fact]
    public void The_editor_writes_no_device_report_and_a_debug_build_logs_each_module()
    {
        UseHost(new HostPlatform { Kind = PlatformKind.Editor, IsDebugBuild = true });
        NewEngine(null, Module("a", 1));
        _scope.Host.StepFrames(3);
        // A single line proves both halves: the module was logged and no device report was
        // written.
        var line = Assert.Single(_scope.Infos);
        // Time and memory differ from run to run, so only their form is checked; the memory
        // difference may be negative. The module is named by its type, not by the "a" given here.
        Assert.Matches(@"^Init Module: #Halyard\.Shell\.Tests\.Core\.AppEngineTests\+RecordingModule# Time:[\d.E-]+, DiffMem:-?[\d.E+]+, NowMem:\d+$", line);
    }

    [Fact]
    public void The_game_component_keeps_its_object_and_becomes_the_engines_entry()
    {
        var game = new SceneObject("Boot").AddComponent<EntryCountingGame>();
        Assert.Same(game, HalyardGame.Instance);
        Assert.True(game.SceneObject.KeepAcrossSceneChanges);
        var engine = Assert.IsType<AppEngine>(game.appEngine);
        Assert.Same(game.SceneObject, engine.SceneObject);
        Assert.Same(game, engine.AppEntry);
        Assert.Empty(engine.GameModules);
        _scope.Host.StepFrames(2);
        // One call to OnBeforeInit and one to OnGameStart; both end at once, so two frames are
        // enough.
        Assert.Equal(2, game.EntryCalls);
        Assert.True(engine.IsInited);
    }

    private sealed class EntryCountingGame : HalyardGame
    {
        public int EntryCalls;

        public override IEnumerator OnBeforeInit()
        {
            EntryCalls++;
            yield break;
        }

        public override IEnumerator OnGameStart()
        {
            EntryCalls++;
            yield break;
        }

        public override void ResetGame() => throw new NotSupportedException();
    }

    /// <summary>
    /// Replaces the scope with one on another platform. The old one is disposed first so that two
    /// scopes never overlap, and this must come before the engine is made.
    /// </summary>
    private void UseHost(HostPlatform platform)
    {
        _scope.Dispose();
        _scope = new ShellScope(platform);
    }

    [Fact]
    public void A_read_out_that_cannot_be_made_says_so_once_and_the_frame_events_still_fire()
    {
        var attempts = 0;
        AppEngine.CreateRenderWatcher = () =>
        {
            attempts++;
            throw new FileNotFoundException("font file not found: Fonts/DejaVuSans.ttf");
        };
        var (perFrame, per1s, per300ms) = (0, 0, 0);
        AppEngine.UpdateEvent += () => perFrame++;
        AppEngine.UpdatePer1sEvent += () => per1s++;
        AppEngine.UpdatePer300msEvent += () => per300ms++;
        NewEngine(null);

        _scope.Host.StepFrames(120);

        Assert.Equal(120, perFrame);
        // The counts fit frames of about 1/60 s, two seconds in all: the first frame fires both
        // events, then the 1 s event comes once more and the 300 ms event six times more.
        Assert.Equal(2, per1s);
        Assert.Equal(7, per300ms);
        // The factory is not tried again after it throws, which also keeps the warning below to a
        // single line.
        Assert.Equal(1, attempts);
        Assert.Null(AppEngine.RenderWatcher);
        Assert.Equal(["The frame-rate read-out is off: font file not found: Fonts/DejaVuSans.ttf"], _scope.Warnings);
    }
}

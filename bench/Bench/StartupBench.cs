using System.Globalization;
using BenchmarkDotNet.Attributes;
using Halyard.Host.Assets;
using Halyard.Host.Rendering;

namespace Halyard.Bench;

/// <summary>
/// The real client started to its main city, each run a fresh process on a private X server (Mesa), against the
/// start-up anchor: a plain Raylib-cs program that loads the main city's quads and texts (the same texture pixels
/// and font files) and draws them (<see cref="AnchorDrawing"/>). Each run is timed from the process's start to the
/// line that says the screen is up and to each boot step on the way; after it settled, its resident memory is read
/// from /proc by item. Figures are medians of the runs, in the columns of <see cref="StartupBenchColumns"/>; the steps
/// and the items go to the log.
/// </summary>
[Config(typeof(StartupBenchColumns))]
public class StartupBench
{
    private static readonly (string Step, string Line)[] ClientSteps =
    [
        ("runtime up, first log line", "Halyard client starting"),
        ("window open", "Window open:"),
        ("engine and game made", "Frame loop running"),
        ("first frame drawn", "First frame drawn"),
        ("scripts started", "Game: scripts version"),
        ("loading window shown", "Game: loading window shown"),
        ("update check done, join view shown", "Game: join view shown"),
        ("main screen shown", "Game: main screen shown"),
    ];

    private static readonly (string Step, string Line)[] AnchorSteps = [("first frame drawn", AnchorDrawing.FirstFrameLine)];

    /// <summary>Median start and resident memory of each benchmark's runs, read by the columns.</summary>
    internal static readonly Dictionary<string, (TimeSpan Start, ProcessMemory Memory)> Results = new();

    private static int Runs => BenchDryRun.Active ? 1 : 5;
    private static TimeSpan Settle => TimeSpan.FromSeconds(BenchDryRun.Active ? 0.2 : 3);

    private XDisplay _display = null!;
    private MainCityWorld _world = null!;
    private string _scene = null!;

    [GlobalSetup(Targets = [nameof(Anchor), nameof(MainCity)])]
    public void SetUp() => SetUp(withUpdate: false);

    [GlobalSetup(Target = nameof(MainCityAfterUpdate))]
    public void SetUpWithUpdate() => SetUp(withUpdate: true);

    private void SetUp(bool withUpdate)
    {
        _display = new XDisplay();
        _world = new MainCityWorld(MainCityWorld.TemplateGraphics, withUpdate);
        _scene = Path.Combine(_world.Package, "..", "anchor-scene");
        if (!withUpdate) CaptureScene(_world, _scene);
    }

    [GlobalCleanup]
    public void TearDown()
    {
        _world.Dispose();
        _display.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Anchor() => Measure(nameof(Anchor), AnchorSteps, () => ["dotnet", typeof(StartupBench).Assembly.Location, AnchorDrawing.Flag, _scene]);

    [Benchmark]
    public void MainCity() => Measure(nameof(MainCity), ClientSteps, FreshClient);

    [Benchmark]
    public void MainCityAfterUpdate() => Measure(nameof(MainCityAfterUpdate), ClientSteps, FreshClient);

    /// <summary>Each run a fresh install: a data folder of its own.</summary>
    private string[] FreshClient() => ["dotnet", IdleBench.ClientDll(), .. _world.ClientArguments()];

    private void Measure(string name, (string Step, string Line)[] steps, Func<string[]> command)
    {
        var runs = new List<(TimeSpan Start, ProcessMemory Memory)>();
        for (var run = 0; run < Runs; run++)
        {
            using var process = new MeasuredProcess(_display, command());
            var times = steps.Select(s => process.WaitForLine(s.Line)).ToArray();
            Thread.Sleep(Settle);
            runs.Add((times[^1], process.Memory()));
            process.Stop();
            Console.WriteLine($"[startup] {name} run {run + 1}: " + string.Join(", ",
                steps.Select((s, i) => FormattableString.Invariant($"{s.Step} {times[i].TotalMilliseconds:F0} ms"))) +
                $"; resident {ProcessMemory.Mb(runs[^1].Memory.Resident)}");
        }
        var start = runs.Select(r => r.Start).Order().ElementAt(runs.Count / 2);
        var memory = runs.OrderBy(r => r.Memory.Resident).ElementAt(runs.Count / 2).Memory;
        Results[name] = (start, memory);
        if (name != nameof(Anchor) && Results.TryGetValue(nameof(Anchor), out var anchor))
            Console.WriteLine("[startup] " + memory.Beside(anchor.Memory, name, nameof(Anchor)).Replace("\n", "\n[startup] "));
    }

    /// <summary>
    /// The main city's quads and texts saved for the anchor, taken from the game run in this process without a
    /// window; what the game holds there, by what the process can count itself, goes to the log.
    /// </summary>
    private static void CaptureScene(MainCityWorld world, string folder)
    {
        var heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        var backend = new HeadlessRenderBackend();
        using var game = new MainCityGame(world, backend);
        AnchorScene.From(backend.LastFrame).Save(folder);
        var heap = GC.GetTotalMemory(forceFullCollection: true) - heapBefore;
        var textures = Enumerable.Range(0, backend.LastFrame.Count).Select(i => backend.LastFrame[i].Texture).OfType<Texture2D>().Distinct().ToList();
        var lua = Convert.ToDouble(LuaModule.Instance!.ENV.DoString("return collectgarbage('count')")[0], CultureInfo.InvariantCulture) * 1024;
        var fonts = Host.Text.Font.BuiltInFiles.Sum(f => new FileInfo(Path.Combine(Host.Text.Font.BuiltInFolder, f)).Length);
        Console.WriteLine("[startup] the game at the main city, counted in its own process: managed heap grown by " +
            $"{ProcessMemory.Mb(heap)}; the textures the screen draws {ProcessMemory.Mb(textures.Sum(t => (long)t.Pixels.Length))} of pixels " +
            $"({string.Join(", ", textures.Select(t => $"{t.Name} {t.Width}x{t.Height}"))}), the built-in font files " +
            $"{ProcessMemory.Mb(fonts)}, the Lua heap {ProcessMemory.Mb((long)lua)}");
    }
}

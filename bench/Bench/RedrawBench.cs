using BenchmarkDotNet.Attributes;
using Halyard.Host.Raylib;
using Halyard.Host.UI;
using Color = Halyard.Host.Color;

namespace Halyard.Bench;

/// <summary>
/// Frames of the main city drawn in the window (Mesa under Xvfb), from the draw call to the picture on the screen,
/// against the drawing anchor in the same window of the same process: a plain Raylib-cs program drawing the same
/// quads and texts (<see cref="AnchorPainter"/>). A redraw paints the kept draw list again, as an uncovered window
/// does; a changed frame is a whole frame of the game in which one image changed colour, so the list is built and
/// drawn. The three kinds take turns in short runs, so a machine whose load changes slows them alike; each
/// figure is the median frame. Without texts, the main city's texts are disabled on both sides; with more
/// elements, the main city is padded with framed tiles and numbered labels (<see cref="MainCityWorld"/>).
/// </summary>
[RunsInWindow]
[Config(typeof(RedrawBenchColumns))]
public class RedrawBench
{
    private static WindowThread? _window;
    private static MainCityInWindow? _city;
    private AnchorPainter _anchor = null!;
    private bool _flip;

    /// <summary>Median frame times of the last run for each element count and text setting, read by the columns.</summary>
    public static readonly Dictionary<(int Elements, bool Texts), (double Anchor, double Redraw, double Changed)> Medians = new();

    [Params(MainCityWorld.TemplateGraphics, 5000)]
    public int Elements { get; set; }

    [Params(true, false)]
    public bool Texts { get; set; }

    private static int Rounds => BenchDryRun.Active ? 1 : 40;
    private const int FramesPerTurn = 20;

    [GlobalSetup]
    public void SetUp()
    {
        RunsInWindowAttribute.RequireDisplay();
        // One window a process (raylib allows no other), and one game in it for every case of the run.
        // The cases run on threads of their own; the window's GL context stays on one.
        _window ??= new WindowThread();
        _window.Invoke(() =>
        {
            if (_city?.Elements != Elements)
            {
                _city?.Dispose();
                _city = new MainCityInWindow(Elements);
            }
            _city.ShowTexts(Texts);
            _anchor = new AnchorPainter(AnchorScene.From(_city.Backend.LastFrame));
        });
    }

    [GlobalCleanup]
    public void TearDown() => _window!.Invoke(_anchor.Dispose);

    [Benchmark]
    public void Frames() => _window!.Invoke(Measure);

    private void Measure()
    {
        var (anchor, redraw, changed) = (new List<double>(), new List<double>(), new List<double>());
        // The first turn of each only warms up.
        for (var round = 0; round <= Rounds; round++)
        {
            Turn(round > 0 ? anchor : null, _anchor.DrawFrame);
            Turn(round > 0 ? redraw : null, Redraw);
            Turn(round > 0 ? changed : null, ChangedFrame);
        }
        Medians[(Elements, Texts)] = (Median(anchor), Median(redraw), Median(changed));
    }

    private void Redraw()
    {
        _city!.Backend.RedrawNextFrame();
        _city.Backend.Render(_city.Game.Host.Runtime);
    }

    private void ChangedFrame()
    {
        _flip = !_flip;
        _city!.Changing.Color = _flip ? new Color(0.9f, 0.9f, 0.9f, 1) : Color.White;
        _city.Game.Host.Step();
    }

    private static void Turn(List<double>? times, Action frame)
    {
        for (var i = 0; i < FramesPerTurn; i++)
        {
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            frame();
            times?.Add(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }

    private static double Median(List<double> times)
    {
        times.Sort();
        return times.Count == 0 ? 0 : times[times.Count / 2];
    }

    /// <summary>
    /// The window, the world's servers and the game at the main city of some element count, made on the window
    /// thread. The window stays for the process (raylib opens one a process); the rest goes when another count is
    /// asked for, or with the process.
    /// </summary>
    private sealed class MainCityInWindow
    {
        private static RaylibWindow? _window;
        private readonly MainCityWorld _world;

        public MainCityInWindow(int elements)
        {
            _window ??= RaylibWindow.Open();
            Elements = elements;
            _world = new MainCityWorld(elements);
            Backend = new RaylibRenderBackend(_window);
            Game = new MainCityGame(_world, Backend);
            var frame = Backend.LastFrame;
            var sources = Enumerable.Range(0, frame.Count).Select(i => frame[i].Source).ToList();
            _texts = sources.OfType<Text>().ToList();
            Changing = sources.OfType<Image>().First();
            // The window and the game go with the process; the servers and the world's folder would not.
            AppDomain.CurrentDomain.ProcessExit += OnExit;
        }

        private readonly List<Text> _texts;
        public int Elements { get; }
        public RaylibRenderBackend Backend { get; }
        public MainCityGame Game { get; }
        /// <summary>The image whose colour a changed frame changes.</summary>
        public Graphic Changing { get; }

        public void ShowTexts(bool on)
        {
            foreach (var text in _texts) text.Enabled = on;
            Game.Host.StepFrames(2);
        }

        public void Dispose()
        {
            AppDomain.CurrentDomain.ProcessExit -= OnExit;
            Game.Dispose();
            Backend.Dispose();
            _world.Dispose();
        }

        private void OnExit(object? sender, EventArgs e) => _world.Dispose();
    }
}

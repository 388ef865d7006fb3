/*
 * Runs the MainThreadDetect watchdog on its real background thread, but passes in the sleep
 * function so a test decides what happens between two checks. Each test creates an AppEngine,
 * starts the watchdog, and counts sleeps from the watchdog's thread until enough checks have
 * passed. It then shuts the runtime down and joins the thread before judging the reports, so
 * nothing is still being written to the captured error log.
 */
using Halyard.Host;
using Vantor;

namespace Halyard.Shell.Tests.Core;

public sealed class MainThreadDetectTests : IDisposable
{
    /// <summary>
    /// The state text after this prefix varies, so reports are compared by their start.
    /// </summary>
    private const string Report = "[MainThreadDetect]The host engine's main thread has stopped ticking, its state: ";
    private readonly ShellScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private string[] Reports() => _scope.Errors.Where(e => e.StartsWith("[MainThreadDetect]", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Only the playing app without ticks is reported; ticking, or never having stepped the host,
    /// keeps the watchdog quiet.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void The_watchdog_reports_a_stalled_tick_counter_to_the_error_log_once_while_the_app_plays(bool playing, bool ticking, bool reports)
    {
        AppEngine.New(new SceneObject("Game"), null, new List<IModuleInitable>());
        if (playing) _scope.Host.Step();
        var events = new List<string>();
        Log.LogErrorEvent += events.Add;
        var sleeps = 0;

        var watchdog = MainThreadDetect.Start(1, _ =>
        {
            // The main thread ticks (or not) while the watchdog sleeps.
            if (ticking) Log.CountFixedStep();
            Interlocked.Increment(ref sleeps);
            Thread.Sleep(1);
        });
        Assert.True(watchdog.IsBackground);
        // Five sleeps mean at least four completed checks, so a single report shows that a lasting
        // stall is not repeated.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref sleeps) >= 5, TimeSpan.FromSeconds(10)));
        _scope.Runtime.Shutdown();
        Assert.True(watchdog.Join(TimeSpan.FromSeconds(10)));

        var reported = Reports();
        Assert.Equal(reports ? 1 : 0, reported.Length);
        // The error event's handlers may be scripts, which only the stopped thread may run.
        Assert.Empty(events);
        if (!reports) return;
        // The report is about the thread that started the watchdog, never the watchdog itself.
        Assert.NotEqual(watchdog.Name, MainThreadDetect.MainThread.Name);
        Assert.StartsWith(Report, reported[0]);
    }

    [Fact]
    public void A_game_paused_with_a_time_scale_of_0_still_ticks_its_frames_and_is_not_reported()
    {
        AppEngine.New(new SceneObject("Game"), null, new List<IModuleInitable>());
        _scope.Host.Step();
        // At time scale 0 no fixed step is counted, so only the frames themselves can tell the
        // watchdog that the thread is alive.
        _scope.Runtime.Time.TimeScale = 0;
        var checks = 0;
        var watchdog = MainThreadDetect.Start(20, ms =>
        {
            Thread.Sleep(ms);
            Interlocked.Increment(ref checks);
        });
        // Frames go on with no fixed step in them while the watchdog makes its checks.
        var fixedSteps = Log.TotalFrame;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (Volatile.Read(ref checks) < 10 && wall.Elapsed < TimeSpan.FromSeconds(10))
        {
            _scope.Host.Step();
            Thread.Sleep(1);
        }
        Assert.True(Volatile.Read(ref checks) >= 10, "the watchdog made too few checks");
        // An unchanged counter proves that the quiet watchdog was not fed by fixed steps.
        Assert.Equal(fixedSteps, Log.TotalFrame);
        _scope.Runtime.Shutdown();
        Assert.True(watchdog.Join(TimeSpan.FromSeconds(10)));
        Assert.Empty(Reports());
    }

    [Fact]
    public void A_stall_that_ends_is_reported_once_and_its_end_with_its_length()
    {
        AppEngine.New(new SceneObject("Game"), null, new List<IModuleInitable>());
        _scope.Host.Step();
        var checks = 0;
        // The delegate returns without waiting, so the length is reckoned from the interval: four
        // checks of 500 ms give the "about 2 s" expected below.
        var watchdog = MainThreadDetect.Start(500, _ =>
        {
            // Four checks without a fixed step, then ticking again.
            if (Interlocked.Increment(ref checks) > 4) Log.CountFixedStep();
        });
        // The fifth sleep ticks, and the sixth begins only after the check that follows it, so by
        // then the end of the stall has been reported.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref checks) >= 6, TimeSpan.FromSeconds(10)));
        _scope.Runtime.Shutdown();
        Assert.True(watchdog.Join(TimeSpan.FromSeconds(10)));

        var reported = Reports();
        Assert.Equal(2, reported.Length);
        Assert.StartsWith(Report, reported[0]);
        Assert.Equal("[MainThreadDetect]The host engine's main thread ticks again after about 2 s", reported[1]);
    }
}

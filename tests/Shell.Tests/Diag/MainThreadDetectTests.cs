using Halyard.Host;
using Halyard.Shell.Tests.Core;
using Vantor;

namespace Halyard.Shell.Tests.Diag;

public sealed class MainThreadDetectTests : IDisposable
{
    private readonly ShellScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void The_watchdog_reports_a_stalled_tick_counter_only_while_the_app_plays(bool playing, bool ticking, bool reports)
    {
        AppEngine.New(new SceneObject("Game"), null, new List<IModuleInitable>());
        if (playing) _scope.Host.Step();
        // Set after the first frame, which may hand the file channel to the desktop log file.
        var written = new List<string>();
        Log.FileWriter = line => { lock (written) written.Add(line); };
        var sleeps = 0;

        var watchdog = MainThreadDetect.Start(1, _ =>
        {
            // The main thread ticks (or not) while the watchdog sleeps.
            if (ticking) Log.CountFixedStep();
            Interlocked.Increment(ref sleeps);
            Thread.Sleep(1);
        });
        Assert.True(watchdog.IsBackground);
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref sleeps) >= 5, TimeSpan.FromSeconds(10)));
        _scope.Runtime.Shutdown();
        Assert.True(watchdog.Join(TimeSpan.FromSeconds(10)));

        lock (written)
        {
            if (!reports)
            {
                Assert.Empty(written);
                return;
            }
            Assert.True(written.Count >= 4);
            // The report is about the thread that started the watchdog, never the watchdog itself.
            Assert.NotEqual(watchdog.Name, MainThreadDetect.MainThread.Name);
            Assert.All(written, line => Assert.StartsWith("[MainThreadDetect]The host engine's main thread has stopped ticking, its state: ", line));
        }
    }
}

using System.Globalization;
using Halyard.Host;

namespace Vantor;

/// <summary>
/// A watchdog thread that notices when the main thread stops ticking: neither the engine's fixed-step counter nor the
/// host's frame count moves across one check interval while the application is playing (a script caught in an
/// endless loop, a deadlock). Frames count too, since a game paused with a time scale of 0 has no fixed steps.
/// The report goes to the host's error log, which the terminal and the log files take from any thread; it names
/// the thread's state once per stall, and says when the ticking comes back.
/// </summary>
public static class MainThreadDetect
{
    public const int check_interval = 3000;

    private const string Tag = "[MainThreadDetect]";
    private static readonly object Gate = new();
    private static Thread? _watchdog;

    /// <summary>The watched thread: the one that first used the class.</summary>
    internal static readonly Thread MainThread;

    // Explicit, so the capture happens on the first caller's thread; a field initializer alone may run
    // on the watchdog thread, the first to read the field, and the watchdog would then watch itself.
    static MainThreadDetect() => MainThread = Thread.CurrentThread;

    /// <summary>Whether the process's watchdog runs.</summary>
    internal static bool IsWatching
    {
        get { lock (Gate) return _watchdog is { IsAlive: true }; }
    }

    /// <summary>Starts the process's watchdog; it runs until the application quits, and a second call while it runs does nothing.</summary>
    public static void Start()
    {
        lock (Gate)
        {
            if (_watchdog is { IsAlive: true }) return;
            _watchdog = Start(check_interval, Thread.Sleep);
        }
    }

    /// <summary>Starts a watchdog with its own interval and sleep, so tests need not wait seconds.</summary>
    internal static Thread Start(int intervalMs, Action<int> sleep)
    {
        var host = HostRuntime.HasCurrent ? HostRuntime.Current : null;
        var watchdog = new Thread(() => Watch(host, intervalMs, sleep)) { IsBackground = true, Name = "MainThreadDetect" };
        watchdog.Start();
        return watchdog;
    }

    private static void Watch(HostRuntime? host, int intervalMs, Action<int> sleep)
    {
        var stalledChecks = 0;
        while (!AppEngine.IsApplicationQuit)
        {
            var before = (Log.TotalFrame, host?.Time.FrameCount);
            sleep(intervalMs);
            var ticked = (Log.TotalFrame, host?.Time.FrameCount) != before;
            if (!ticked && AppEngine.IsAppPlaying)
            {
                // The error event is left out: its handlers may be scripts, which only the stopped thread can run.
                if (stalledChecks++ == 0)
                    Log.PlainError(Tag + "The host engine's main thread has stopped ticking, its state: " + MainThread.ThreadState);
                continue;
            }
            if (ticked && stalledChecks > 0)
                Log.PlainError(string.Format(CultureInfo.InvariantCulture, "{0}The host engine's main thread ticks again after about {1:0.#} s",
                    Tag, stalledChecks * intervalMs / 1000.0));
            stalledChecks = 0;
        }
    }
}

namespace Vantor;

/// <summary>
/// A watchdog thread that notices when the main thread stops ticking: the engine's fixed-step counter
/// does not move across one check interval while the application is playing.
/// </summary>
public static class MainThreadDetect
{
    public const int check_interval = 3000;

    /// <summary>The watched thread: the one that first used the class.</summary>
    internal static readonly Thread MainThread;

    // Explicit, so the capture happens on the first caller's thread; a field initializer alone may run
    // on the watchdog thread, the first to read the field, and the watchdog would then watch itself.
    static MainThreadDetect() => MainThread = Thread.CurrentThread;

    public static void Start() => Start(check_interval, Thread.Sleep);

    /// <summary>Starts a watchdog with its own interval and sleep, so tests need not wait seconds.</summary>
    internal static Thread Start(int intervalMs, Action<int> sleep)
    {
        var watchdog = new Thread(() => Watch(intervalMs, sleep)) { IsBackground = true, Name = "MainThreadDetect" };
        watchdog.Start();
        return watchdog;
    }

    private static void Watch(int intervalMs, Action<int> sleep)
    {
        while (!AppEngine.IsApplicationQuit)
        {
            var before = Log.TotalFrame;
            sleep(intervalMs);
            if (Log.TotalFrame == before && AppEngine.IsAppPlaying)
                Log.LogToFile("[MainThreadDetect]The host engine's main thread has stopped ticking, its state: {0}", MainThread.ThreadState);
        }
    }
}

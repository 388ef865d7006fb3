using Halyard.Host;
using Vantor;

namespace Halyard;

/// <summary>
/// The scripts' way to the analytics service. When first ticked, the component asks the platform's client to check
/// and repair its dependencies; once they are "available" the client's default instance is opened and its log
/// level set to debug, otherwise an error with the status is logged. Events go to the client at once; those
/// recorded before its instance is open wait for it.
/// </summary>
public sealed class AnalyticsAgent : Behaviour
{
    private bool _asked;

    static AnalyticsAgent() => ProcessState.Register(ResetProcessState);

    /// <summary>The platform's analytics client; none records nothing.</summary>
    public static IAnalyticsClient? Client { get; set; }

    /// <summary>What the dependency check found; null until it has finished.</summary>
    public AnalyticsDependencyStatus? Status { get; private set; }

    protected override void Update()
    {
        if (_asked) return;
        _asked = true;
        if (Client is not { } client)
        {
            Log.Error("Analytics: this platform has no analytics client; no event is recorded");
            return;
        }
        ContinueWithOnMainThread(client.CheckAndFixDependenciesAsync(), task =>
        {
            Status = task.IsCompletedSuccessfully ? task.Result : AnalyticsDependencyStatus.UnavailableOther;
            if (Status != AnalyticsDependencyStatus.Available)
            {
                Log.Error("Analytics: could not resolve all dependencies of the analytics client: {0}", Status);
                return;
            }
            Log.Info("Analytics: the client's dependencies are available");
            client.OpenDefaultInstance();
            client.LogLevel = AnalyticsLogLevel.Debug;
        });
    }

    /// <summary>Records the event <paramref name="name"/> with one string parameter.</summary>
    public static void RecordEvent(string name, string parameterName, string parameterVal) =>
        Client?.LogEvent(name, [KeyValuePair.Create(parameterName, parameterVal)]);

    /// <summary>Records the event <paramref name="name"/> with one string parameter per entry, in the table's order.</summary>
    public static void RecordEvent(string name, LuaTable parameterDict) => Client?.LogEvent(name, ScriptStringMap.Entries(parameterDict));

    /// <summary>Records the event <paramref name="name"/> with one string parameter per entry, in the map's order.</summary>
    public static void RecordEvent(string name, IDictionary<string, string> parameterDict) => Client?.LogEvent(name, parameterDict.ToList());

    /// <summary>Runs <paramref name="continuation"/> on the main thread, in a frame after <paramref name="task"/> has finished.</summary>
    public static void ContinueWithOnMainThread(Task task, Action<Task> continuation)
    {
        var mainThread = HostRuntime.Current.MainThread;
        task.ContinueWith(done => mainThread.Post(() => continuation(done)), TaskScheduler.Default);
    }

    /// <inheritdoc cref="ContinueWithOnMainThread(Task, Action{Task})"/>
    public static void ContinueWithOnMainThread<T>(Task<T> task, Action<Task<T>> continuation)
    {
        var mainThread = HostRuntime.Current.MainThread;
        task.ContinueWith(done => mainThread.Post(() => continuation(done)), TaskScheduler.Default);
    }

    private static void ResetProcessState()
    {
        Client?.Dispose();
        Client = null;
    }
}

namespace Halyard;

/// <summary>
/// The analytics service as the shell sees it, whatever the platform's client is: a check of its dependencies, its
/// default instance, its log level and the events.
/// </summary>
public interface IAnalyticsClient : IDisposable
{
    /// <summary>Checks what the client needs and puts what it can in place; off the main thread.</summary>
    Task<AnalyticsDependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>Brings up the default instance of the service; events recorded before it wait for it.</summary>
    void OpenDefaultInstance();

    AnalyticsLogLevel LogLevel { get; set; }

    /// <summary>Records an event with its string parameters, in the order given.</summary>
    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters);
}

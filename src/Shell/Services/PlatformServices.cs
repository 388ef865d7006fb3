using System.Reflection;
using Halyard.Host;

namespace Halyard;

/// <summary>
/// The platform services of a desktop player, started before the game: the crash reporter (its DSN from the
/// environment's <see cref="CrashDsnVariable"/>, the offline cache in the data folder without one), the desktop
/// analytics client and its agent, and the desktop's notification service beside the window's toast, with the
/// notifications an earlier run kept in the data folder.
/// </summary>
public static class PlatformServices
{
    /// <summary>The crash reporter's DSN. An environment setting, not an option: a command line is readable by every local user.</summary>
    public const string CrashDsnVariable = "HALYARD_CRASH_DSN";
    public const string AppName = "Halyard";
    public const string AnalyticsObjectName = "__AnalyticsAgent__";

    /// <param name="analyticsUrl">The analytics server events are posted to as well as written; null for none.</param>
    public static void Start(HostRuntime runtime, string? analyticsUrl)
    {
        var version = Assembly.GetEntryAssembly()?.GetName().Version?.ToString() ?? "0";
        CrashReportAgent.Init(new CrashReportOptions
        {
            Dsn = Environment.GetEnvironmentVariable(CrashDsnVariable) ?? "",
            Release = $"{AppName.ToLowerInvariant()}@{version}",
        });
        var data = runtime.Platform.PersistentDataPath;
        AnalyticsAgent.Client = new DesktopAnalyticsClient(Path.Combine(data, DesktopAnalyticsClient.FileName), analyticsUrl);
        var agent = runtime.CreateObject(AnalyticsObjectName);
        agent.MarkKeepAcrossSceneChanges();
        agent.AddComponent<AnalyticsAgent>();
        NotificationCenter.DesktopPresenter = DesktopNotifications.ForSessionBus(AppName);
        // What an earlier run scheduled is armed from the start, whether or not this run's scripts ask for notifications.
        _ = NotificationCenter.Notifications;
    }

    /// <summary>Writes (and sends) what the services still hold, then stops them.</summary>
    public static void Stop()
    {
        NotificationCenter.SaveChanges();
        AnalyticsAgent.Client?.Dispose();
        AnalyticsAgent.Client = null;
        CrashReportAgent.Close();
    }
}

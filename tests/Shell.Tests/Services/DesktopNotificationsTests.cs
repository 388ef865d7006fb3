/*
 * Starts a private session bus for each test and drives DesktopNotifications against it, then
 * compares what the bus side recorded with what was shown. One test starts the recording service
 * and follows an identifier from the first call to its close. The other leaves the service out, or
 * gives an address where no bus listens, and checks that this ends in plain log lines.
 */
using Halyard.Host.Logging;

namespace Halyard.Shell.Tests.Services;

/// <summary>
/// The desktop's notification service over a real session bus: what it is told for a notification, a replacement
/// and a removal, and the toast alone where the bus has no such service or there is no bus at all.
/// </summary>
public sealed class DesktopNotificationsTests : IDisposable
{
    private static readonly NotificationChannel Normal = new("events", "Events", "", 3);
    private static readonly NotificationChannel Quiet = new("tips", "Tips", "", NotificationChannel.ImportanceLow);
    private readonly HostScope _scope = new();
    private readonly SessionBus _bus = new();

    public void Dispose()
    {
        _bus.Dispose();
        _scope.Dispose();
    }

    /// <summary>
    /// Result is read only once Wait has seen the task finish, so the check is bounded by ten
    /// seconds; running out of time gives false, just as an absent service does.
    /// </summary>
    private static bool IsAvailable(DesktopNotifications desktop) => desktop.Available.Wait(TimeSpan.FromSeconds(10)) && desktop.Available.Result;

    [Fact]
    public void A_notification_its_replacement_and_its_removal_reach_the_service_under_the_identifier_it_gave()
    {
        _bus.StartNotificationService();
        var desktop = new DesktopNotifications(_bus.Address, "Halyard");
        Assert.True(IsAvailable(desktop));

        // One after another, so that the service's identifiers come in a known order.
        desktop.Show(new LocalNotification(7, "城墙修好了", "Walls repaired", Normal));
        // The call reaches the service on other threads, so each step waits for the recorded count
        // before the next goes out.
        Bounded.WaitUntil(() => _bus.Notified.Count == 1, "the first notification");
        desktop.Show(new LocalNotification(8, "Tip", "Tap the castle", Quiet));
        Bounded.WaitUntil(() => _bus.Notified.Count == 2, "the second notification");
        // Notification 7 was answered with bus identifier 1, so this call must carry 1 as the one
        // it replaces, where both earlier calls carried 0.
        desktop.Show(new LocalNotification(7, "城墙又修好了", "Again", Normal));
        Bounded.WaitUntil(() => _bus.Notified.Count == 3, "the replacement");
        desktop.Remove(7);
        desktop.RemoveAll();
        // Remove(7) closes bus identifier 1 and RemoveAll closes what is left, identifier 2. The
        // assertion below sorts them, so their order of arrival does not matter.
        Bounded.WaitUntil(() => _bus.Closed.Count == 2, "two closes");

        Assert.Equal([(0u, "Halyard", "城墙修好了", "Walls repaired", (byte)1), (0u, "Halyard", "Tip", "Tap the castle", (byte)0),
            (1u, "Halyard", "城墙又修好了", "Again", (byte)1)], _bus.Notified);
        Assert.Equal([1u, 2u], _bus.Closed.Order());
        desktop.Dispose();
    }

    [Fact]
    public void A_bus_without_the_service_and_an_address_with_no_bus_leave_the_toast_alone()
    {
        // The daemon is running here, but StartNotificationService was not called, so nothing owns
        // the notification name.
        var noService = new DesktopNotifications(_bus.Address, "Halyard");
        var noBus = new DesktopNotifications($"unix:path={_scope.Root}/no-bus", "Halyard");

        Assert.False(IsAvailable(noService));
        Assert.False(IsAvailable(noBus));
        noService.Show(new LocalNotification(1, "t", "x", Normal));
        noService.Remove(1);
        Assert.Contains("Notifications: the session bus has no notification service; the window's toast alone shows them", _scope.Infos);
        Assert.Contains(_scope.Infos, l => l.StartsWith("Notifications: the session bus does not answer", StringComparison.Ordinal));
        Assert.DoesNotContain(_scope.Lines.Lines, l => l.Type is LogType.Warning or LogType.Error or LogType.Exception);
        noService.Dispose();
        noBus.Dispose();
    }
}

using System.Globalization;
using Halyard.Host;
using Vantor;

namespace Halyard;

/// <summary>
/// The scripts' way to local notifications: channels, and notifications scheduled, cancelled and removed by the
/// scripts' own identifiers. They are kept by the shell (<see cref="LocalNotifications"/>), in the data folder
/// between runs (<see cref="NotificationStore"/>), and show, at their
/// time, as a toast in the window and on the desktop's notification service where the platform found one.
/// </summary>
public static class NotificationCenter
{
    private static LocalNotifications? _notifications;
    private static NotificationToast? _toast;

    static NotificationCenter() => ProcessState.Register(ResetProcessState);

    /// <summary>Where notifications show besides the window's toast; the platform sets it at start, before the first call.</summary>
    public static INotificationPresenter? DesktopPresenter { get; set; }

    /// <summary>The wall clock the kept notifications' times are in (tests set their own).</summary>
    public static TimeProvider WallClock { get; set; } = TimeProvider.System;

    /// <summary>The notifications of the running host, made on first use.</summary>
    public static LocalNotifications Notifications => _notifications ??= Create(HostRuntime.Current);

    /// <summary>The window's toast of <see cref="Notifications"/>.</summary>
    public static NotificationToast Toast
    {
        get
        {
            _ = Notifications;
            return _toast!;
        }
    }

    public static void RegisterNotificationChannel(string id, string name, string desc, int importance)
    {
        Log.Plain(string.Format(CultureInfo.InvariantCulture, "RegisterNotificationChannel: {0}, {1}, {2}, {3}", id, name, desc, importance));
        Notifications.RegisterChannel(new NotificationChannel(id, name, desc, importance));
    }

    /// <summary>Shows a notification <paramref name="seconds"/> from now on <paramref name="channel"/>; a later one with the same <paramref name="id"/> replaces it.</summary>
    public static void ScheduleNotification(int id, string title, string text, string channel, double seconds) =>
        Notifications.Schedule(id, title, text, channel, seconds);

    public static void UnScheduleNotification(int id) => Notifications.Unschedule(id);

    public static void UnScheduleNotificationAll() => Notifications.UnscheduleAll();

    public static void RemoveNotification(int id) => Notifications.Remove(id);

    public static void RemoveNotificationAll() => Notifications.RemoveAll();

    /// <summary>Writes what changed in this frame to the data folder (the game is quitting).</summary>
    public static void SaveChanges() => _notifications?.SaveChanges();

    private static LocalNotifications Create(HostRuntime runtime)
    {
        _toast = new NotificationToast(runtime);
        List<INotificationPresenter> presenters = [_toast];
        if (DesktopPresenter is { } desktop) presenters.Add(desktop);
        var store = new NotificationStore(Path.Combine(runtime.Platform.PersistentDataPath, NotificationStore.FileName), WallClock);
        return new LocalNotifications(runtime, presenters, store);
    }

    private static void ResetProcessState()
    {
        // The notifications own their presenters; a desktop presenter that never joined them is disposed alone.
        if (_notifications is not null) _notifications.Dispose();
        else DesktopPresenter?.Dispose();
        _notifications = null;
        _toast = null;
        DesktopPresenter = null;
        WallClock = TimeProvider.System;
    }
}

using Halyard.Host;
using Vantor;

namespace Halyard;

/// <summary>
/// The shell's local notifications: the registered channels, the notifications waiting for their time, and the
/// ones shown. Time is the host's real-time clock (a test's manual clock), checked every frame by a component on
/// an object of its own; a notification due now is shown at once. Scheduling under an identifier that is waiting
/// replaces it; one shown under it is replaced when the new one fires. Main thread only.
/// </summary>
public sealed class LocalNotifications : IDisposable
{
    private const string ClockObjectName = "__LocalNotifications__";

    private readonly HostRuntime _runtime;
    private readonly IReadOnlyList<INotificationPresenter> _presenters;
    private readonly Dictionary<string, NotificationChannel> _channels = new(StringComparer.Ordinal);
    private readonly List<(LocalNotification Notification, double FireAt)> _scheduled = new();
    private readonly HashSet<int> _shown = new();
    private readonly List<LocalNotification> _due = new();
    private SceneObject? _clockObject;

    public LocalNotifications(HostRuntime runtime, IReadOnlyList<INotificationPresenter> presenters)
    {
        _runtime = runtime;
        _presenters = presenters;
    }

    public IReadOnlyCollection<NotificationChannel> Channels => _channels.Values;
    public IEnumerable<int> ScheduledIds => _scheduled.Select(s => s.Notification.Id);
    public IReadOnlyCollection<int> ShownIds => _shown;

    /// <summary>Registers a channel, or replaces the one with the same identifier.</summary>
    public void RegisterChannel(NotificationChannel channel) => _channels[channel.Id] = channel;

    /// <summary>
    /// Schedules a notification to show <paramref name="seconds"/> from now (0 or less: now). A channel that was
    /// never registered shows nothing, as on a phone, and a time that is not a number of seconds means nothing:
    /// both are refused with a warning.
    /// </summary>
    public void Schedule(int id, string title, string text, string channelId, double seconds)
    {
        if (!_channels.TryGetValue(channelId, out var channel))
        {
            Log.Warning("Notification {0} is not scheduled: no channel '{1}' is registered", id, channelId);
            return;
        }
        if (!double.IsFinite(seconds))
        {
            Log.Warning("Notification {0} is not scheduled: {1} is not a number of seconds", id, seconds);
            return;
        }
        Unschedule(id);
        var notification = new LocalNotification(id, title, text, channel);
        if (seconds <= 0)
        {
            Fire(notification);
            return;
        }
        // Kept in the order of their times (those of the same time in the order scheduled), so a frame looks at the first only.
        var fireAt = Now + seconds;
        var at = _scheduled.FindIndex(s => s.FireAt > fireAt);
        _scheduled.Insert(at < 0 ? _scheduled.Count : at, (notification, fireAt));
        EnsureClock();
    }

    public void Unschedule(int id) => _scheduled.RemoveAll(s => s.Notification.Id == id);

    public void UnscheduleAll() => _scheduled.Clear();

    public void Remove(int id)
    {
        if (!_shown.Remove(id)) return;
        foreach (var presenter in _presenters) presenter.Remove(id);
    }

    public void RemoveAll()
    {
        _shown.Clear();
        foreach (var presenter in _presenters) presenter.RemoveAll();
    }

    /// <summary>Shows every notification whose time has come, earliest first.</summary>
    internal void FireDue()
    {
        if (_scheduled.Count == 0) return;
        var now = Now;
        var count = 0;
        while (count < _scheduled.Count && _scheduled[count].FireAt <= now) _due.Add(_scheduled[count++].Notification);
        if (count == 0) return;
        _scheduled.RemoveRange(0, count);
        foreach (var notification in _due) Fire(notification);
        _due.Clear();
    }

    private double Now => _runtime.Time.RealTimeSinceStartup;

    private void Fire(LocalNotification notification)
    {
        if (notification.Channel.Importance <= NotificationChannel.ImportanceNone)
        {
            Log.Plain($"Notification {notification.Id} not shown: its channel '{notification.Channel.Id}' has importance {notification.Channel.Importance}");
            return;
        }
        _shown.Add(notification.Id);
        foreach (var presenter in _presenters) presenter.Show(notification);
    }

    /// <summary>The per-frame check, on an object that survives scene changes (made again if it was destroyed).</summary>
    private void EnsureClock()
    {
        if (HostObject.IsAlive(_clockObject)) return;
        _clockObject = _runtime.CreateObject(ClockObjectName);
        _clockObject.MarkKeepAcrossSceneChanges();
        _clockObject.AddComponent<NotificationClock>().Notifications = this;
    }

    public void Dispose()
    {
        if (HostObject.IsAlive(_clockObject)) _clockObject!.DestroyImmediate();
        foreach (var presenter in _presenters) presenter.Dispose();
    }
}

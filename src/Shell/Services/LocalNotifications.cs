using Halyard.Host;
using Vantor;

namespace Halyard;

/// <summary>
/// The shell's local notifications: the registered channels, the notifications waiting for their time, and the
/// ones shown. Time is the host's real-time clock (a test's manual clock), checked every frame by a component on
/// an object of its own; a notification due now is shown at once. Scheduling under an identifier that is waiting
/// replaces it; one shown under it is replaced when the new one fires. With a <see cref="NotificationStore"/>, the
/// channels and what waits are written to it at the end of a frame that changed them (a script scheduling twenty
/// at once writes the file once), and what it holds is armed again when this is made:
/// what is still to come at its time, what came due while the game was not running at once (a phone would have
/// shown it then; the player sees it late rather than never). Main thread only.
/// </summary>
public sealed class LocalNotifications : IDisposable
{
    private const string ClockObjectName = "__LocalNotifications__";

    private readonly HostRuntime _runtime;
    private readonly IReadOnlyList<INotificationPresenter> _presenters;
    private readonly Dictionary<string, NotificationChannel> _channels = new(StringComparer.Ordinal);
    private readonly NotificationStore? _store;
    private readonly List<(LocalNotification Notification, double FireAt, DateTimeOffset DueAt)> _scheduled = new();
    private readonly HashSet<int> _shown = new();
    private readonly List<LocalNotification> _due = new();
    private SceneObject? _clockObject;
    private bool _changed;

    public LocalNotifications(HostRuntime runtime, IReadOnlyList<INotificationPresenter> presenters, NotificationStore? store = null)
    {
        _runtime = runtime;
        _presenters = presenters;
        _store = store;
        if (store is not null) Rearm(store);
    }

    public IReadOnlyCollection<NotificationChannel> Channels => _channels.Values;
    public IEnumerable<int> ScheduledIds => _scheduled.Select(s => s.Notification.Id);
    public IReadOnlyCollection<int> ShownIds => _shown;

    /// <summary>Registers a channel, or replaces the one with the same identifier.</summary>
    public void RegisterChannel(NotificationChannel channel)
    {
        if (_channels.TryGetValue(channel.Id, out var known) && known == channel) return;
        _channels[channel.Id] = channel;
        MarkChanged();
    }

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
        var removed = _scheduled.RemoveAll(s => s.Notification.Id == id);
        var notification = new LocalNotification(id, title, text, channel);
        if (seconds <= 0)
        {
            if (removed > 0) MarkChanged();
            Fire(notification);
            return;
        }
        Insert(notification, Now + seconds, _store?.Clock.GetUtcNow().AddSeconds(seconds) ?? default);
        MarkChanged();
    }

    /// <summary>Kept in the order of their times (those of the same time in the order scheduled), so a frame looks at the first only.</summary>
    private void Insert(LocalNotification notification, double fireAt, DateTimeOffset dueAt)
    {
        var at = _scheduled.FindIndex(s => s.FireAt > fireAt);
        _scheduled.Insert(at < 0 ? _scheduled.Count : at, (notification, fireAt, dueAt));
        EnsureClock();
    }

    public void Unschedule(int id)
    {
        if (_scheduled.RemoveAll(s => s.Notification.Id == id) > 0) MarkChanged();
    }

    public void UnscheduleAll()
    {
        if (_scheduled.Count == 0) return;
        _scheduled.Clear();
        MarkChanged();
    }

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

    /// <summary>Once a frame: shows every notification whose time has come, earliest first, and keeps what changed.</summary>
    internal void Tick()
    {
        FireDue();
        SaveChanges();
    }

    /// <summary>Writes the store if the channels or what waits changed since it was last written.</summary>
    public void SaveChanges()
    {
        if (!_changed) return;
        _changed = false;
        _store?.Save(_channels.Values, _scheduled.Select(s => new NotificationStore.Scheduled(s.Notification, s.DueAt)));
    }

    private void FireDue()
    {
        if (_scheduled.Count == 0) return;
        var now = Now;
        var count = 0;
        while (count < _scheduled.Count && _scheduled[count].FireAt <= now) _due.Add(_scheduled[count++].Notification);
        if (count == 0) return;
        _scheduled.RemoveRange(0, count);
        MarkChanged();
        foreach (var notification in _due) Fire(notification);
        _due.Clear();
    }

    private void Rearm(NotificationStore store)
    {
        var contents = store.Load();
        foreach (var channel in contents.Channels) _channels[channel.Id] = channel;
        var wallNow = store.Clock.GetUtcNow();
        foreach (var (notification, dueAt) in contents.Notifications)
        {
            var seconds = (dueAt - wallNow).TotalSeconds;
            if (seconds <= 0) Log.Plain($"Notification {notification.Id} came due {-seconds:0} s ago, while the game was not running: it is shown now");
            // The first frame shows what is due already, once the window's presenters are up.
            Insert(notification, Now + Math.Max(seconds, 0), dueAt);
        }
    }

    private void MarkChanged()
    {
        if (_store is null) return;
        _changed = true;
        EnsureClock();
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
        SaveChanges();
        if (HostObject.IsAlive(_clockObject)) _clockObject!.DestroyImmediate();
        foreach (var presenter in _presenters) presenter.Dispose();
    }
}

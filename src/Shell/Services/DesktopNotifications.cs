using Tmds.DBus.Protocol;
using Vantor;

namespace Halyard;

/// <summary>
/// Local notifications on the desktop's notification service (org.freedesktop.Notifications over the session bus).
/// The bus is reached on a worker; while that is under way, and when there is no bus or no such service (a bare X
/// server, a test machine), the calls do nothing and the window's toast alone shows the notifications. A shown
/// notification keeps the identifier the service gave it, so that a new one under the same script identifier
/// replaces it and a removal closes it; the service's own answers are awaited off the main thread.
/// </summary>
public sealed class DesktopNotifications : INotificationPresenter
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";
    private const byte UrgencyLow = 0, UrgencyNormal = 1;

    private readonly string _appName;
    private readonly Task<DBusConnection?> _connection;
    // Script identifier -> the service's identifier (0: not shown), as a task: a replacement waits for what it replaces.
    private readonly Dictionary<int, Task<uint>> _shown = new();
    private int _warned;

    public DesktopNotifications(string busAddress, string appName)
    {
        _appName = appName;
        _connection = Task.Run(() => ConnectAsync(busAddress));
        Available = _connection.ContinueWith(static c => c.Result is not null, TaskScheduler.Default);
    }

    /// <summary>The presenter for this desktop's session bus, or null when there is none to find.</summary>
    public static DesktopNotifications? ForSessionBus(string appName) => SessionBusAddress() is { } address ? new(address, appName) : null;

    /// <summary>True once the service was found, false once it is known to be missing.</summary>
    public Task<bool> Available { get; }

    public void Show(LocalNotification notification)
    {
        _shown.TryGetValue(notification.Id, out var replaced);
        _shown[notification.Id] = NotifyAsync(replaced, notification);
    }

    public void Remove(int id)
    {
        if (_shown.Remove(id, out var shown)) _ = CloseAsync(shown);
    }

    public void RemoveAll()
    {
        foreach (var id in _shown.Keys.ToList()) Remove(id);
    }

    private async Task<uint> NotifyAsync(Task<uint>? replaced, LocalNotification notification)
    {
        var replacesId = replaced is null ? 0 : await replaced.ConfigureAwait(false);
        if (await _connection.ConfigureAwait(false) is not { } connection) return 0;
        try
        {
            return await connection.CallMethodAsync(NotifyMessage(connection, replacesId, notification),
                static (message, _) => message.GetBodyReader().ReadUInt32()).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // The bus is outside the game: whatever it answers or fails with ends here, as the toast still shows.
            if (Interlocked.Exchange(ref _warned, 1) == 0)
                Log.Warning("Notifications: the desktop's notification service did not take notification {0} ({1}); the window's toast shows them", notification.Id, e.Message);
            return 0;
        }
    }

    private async Task CloseAsync(Task<uint> shown)
    {
        var id = await shown.ConfigureAwait(false);
        if (id == 0 || await _connection.ConfigureAwait(false) is not { } connection) return;
        try
        {
            await connection.CallMethodAsync(CloseMessage(connection, id)).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The service answers an error for a notification it has already closed (it expired, the player dismissed it).
        }
    }

    private MessageBuffer NotifyMessage(DBusConnection connection, uint replacesId, LocalNotification notification)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "Notify", signature: "susssasa{sv}i");
        writer.WriteString(_appName);
        writer.WriteUInt32(replacesId);
        writer.WriteString("");
        writer.WriteString(notification.Title);
        writer.WriteString(notification.Text);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("urgency");
        writer.WriteVariantByte(notification.Channel.Importance <= NotificationChannel.ImportanceLow ? UrgencyLow : UrgencyNormal);
        writer.WriteDictionaryEnd(hints);
        // The service's own display time.
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    private static MessageBuffer CloseMessage(DBusConnection connection, uint id)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "CloseNotification", signature: "u");
        writer.WriteUInt32(id);
        return writer.CreateMessage();
    }

    private static async Task<DBusConnection?> ConnectAsync(string address)
    {
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            var present = (await connection.ListServicesAsync().ConfigureAwait(false)).Contains(Service)
                          || (await connection.ListActivatableServicesAsync().ConfigureAwait(false)).Contains(Service);
            if (present)
            {
                Log.Info("Notifications: shown by the desktop's notification service as well as in the window");
                return connection;
            }
            Log.Info("Notifications: the session bus has no notification service; the window's toast alone shows them");
        }
        catch (Exception e)
        {
            // One guard for the bus, as for every reply of it.
            Log.Info("Notifications: the session bus does not answer ({0}); the window's toast alone shows them", e.Message);
        }
        connection.Dispose();
        return null;
    }

    /// <summary>The session bus named by the environment, the X server, or the user's runtime folder; null when none is.</summary>
    private static string? SessionBusAddress()
    {
        try
        {
            if (DBusAddress.Session is { Length: > 0 } address) return address;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library or machine id to ask: the runtime folder is the last place to look.
        }
        var runtimeFolder = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        var socket = string.IsNullOrEmpty(runtimeFolder) ? null : Path.Combine(runtimeFolder, "bus");
        return socket is not null && File.Exists(socket) ? "unix:path=" + socket : null;
    }

    public void Dispose()
    {
        // Whatever the worker still has under way ends with the connection.
        _connection.ContinueWith(static c => c.Result?.Dispose(), TaskScheduler.Default);
    }
}

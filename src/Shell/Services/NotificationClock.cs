using Halyard.Host;

namespace Halyard;

/// <summary>Checks the scheduled local notifications once a frame, and keeps what changed.</summary>
internal sealed class NotificationClock : Behaviour
{
    public LocalNotifications? Notifications { get; set; }

    protected override void Update() => Notifications?.Tick();
}

namespace Halyard;

/// <summary>A local notification as it is shown: its identifier, texts and channel.</summary>
public sealed record LocalNotification(int Id, string Title, string Text, NotificationChannel Channel);

namespace Halyard;

/// <summary>A channel local notifications are posted on; the importance is the platform's value, passed through.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, int Importance)
{
    /// <summary>The platform's "none": a channel its player has silenced shows nothing.</summary>
    public const int ImportanceNone = 0;
    /// <summary>The platform's "low" and below are shown quietly.</summary>
    public const int ImportanceLow = 2;
}

namespace Halyard;

/// <summary>One place local notifications show: the window's toast, the desktop's notification service. Main thread only.</summary>
public interface INotificationPresenter : IDisposable
{
    /// <summary>Shows the notification; one shown under the same identifier is replaced by it.</summary>
    void Show(LocalNotification notification);

    /// <summary>Takes the shown notification <paramref name="id"/> away; nothing when none is shown.</summary>
    void Remove(int id);

    void RemoveAll();
}

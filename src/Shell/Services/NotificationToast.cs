using Halyard.Host;

namespace Halyard;

/// <summary>Local notifications as a toast in the window (see <see cref="NotificationToastView"/>), built with the first one.</summary>
public sealed class NotificationToast(HostRuntime runtime) : INotificationPresenter
{
    private NotificationToastView? _view;

    /// <summary>The notifications in the window now, newest first.</summary>
    public IEnumerable<(int Id, string Title, string Text)> Shown => Alive?.Shown ?? [];

    private NotificationToastView? Alive => HostObject.IsAlive(_view) ? _view : null;

    public void Show(LocalNotification notification) => (Alive ?? (_view = NotificationToastView.Create(runtime))).Show(notification);

    public void Remove(int id) => Alive?.Remove(id);

    public void RemoveAll() => Alive?.RemoveAll();

    public void Dispose()
    {
        if (Alive is { } view) view.SceneObject.DestroyImmediate();
        _view = null;
    }
}

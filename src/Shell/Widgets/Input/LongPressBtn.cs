using Halyard.Host;
using Halyard.Host.UI.Events;

namespace Halyard;

/// <summary>Raises <see cref="onLongPress"/> on every frame while the pointer holds it down.</summary>
public class LongPressBtn : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    private bool _isPointerDown;

    public event Action? onLongPress;

    public void OnPointerDown(PointerEventData eventData) => _isPointerDown = true;
    public void OnPointerUp(PointerEventData eventData) => _isPointerDown = false;
    public void OnPointerExit(PointerEventData eventData) => _isPointerDown = false;
    // A hidden widget hears no release: the press ends here, or it would run on once the widget shows again.
    protected override void OnDisable() => _isPointerDown = false;

    protected override void Update()
    {
        if (_isPointerDown) onLongPress?.Invoke();
    }
}

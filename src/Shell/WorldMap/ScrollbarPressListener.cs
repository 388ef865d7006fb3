using Halyard.Host;
using Halyard.Host.UI.Events;

namespace Halyard;

/// <summary>Tells a grid view when its scroll bar is pressed and released: a pressed bar holds snapping off.</summary>
public class ScrollbarPressListener : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    internal Action? Pressed;
    internal Action? Released;

    public bool IsPressed { get; private set; }

    public void OnPointerDown(PointerEventData eventData)
    {
        IsPressed = true;
        Pressed?.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        IsPressed = false;
        Released?.Invoke();
    }

    protected override void OnDisable() => IsPressed = false;
}

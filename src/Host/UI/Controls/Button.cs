using Halyard.Host.UI.Events;

namespace Halyard.Host.UI;

/// <summary>A control that raises <see cref="OnClick"/> when clicked with the primary button, or submitted from the keyboard, while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (Accepts(eventData)) Press();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (IsInteractable()) Press();
    }

    private void Press()
    {
        if (IsActiveAndEnabled) OnClick.Invoke();
    }
}

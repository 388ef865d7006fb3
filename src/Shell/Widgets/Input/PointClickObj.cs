using Halyard.Host;
using Halyard.Host.Rendering;
using Halyard.Host.UI.Events;

namespace Halyard;

/// <summary>Tells the script where its object was clicked: the camera of the press and the pointer's screen position.</summary>
public class PointClickObj : Behaviour, IPointerClickHandler
{
    private Action<Camera?, float, float>? clickAction;

    /// <summary>Replaces the callback.</summary>
    public void AddClickEvent(Action<Camera?, float, float>? action) => clickAction = action;

    public void OnPointerClick(PointerEventData eventData) =>
        clickAction?.Invoke(eventData.PressEventCamera, eventData.Position.X, eventData.Position.Y);
}

using Halyard.Host;
using Halyard.Host.UI.Events;

namespace Halyard;

/// <summary>
/// Tells a long press from a tap: held past 0.6 s it reports the press at that moment and the release later;
/// released within 0.5 s it is a click. A release between the two reports nothing.
/// </summary>
public class HoldPress : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const float triggerLimitTime = 0.6f;
    private const float ClickLimitTime = 0.5f;

    private Action? pointDownAction;
    private Action? pointUpAction;
    private Action? onClickAction;
    private float pressTime;
    private bool isPress;
    private bool haveTriggered;

    public void SetPressEvent(Action? action) => pointDownAction = action;
    public void SetLeftEvent(Action? action) => pointUpAction = action;
    public void SetOnClickEvent(Action? action) => onClickAction = action;

    protected override void Update()
    {
        if (!isPress) return;
        pressTime += Runtime.Time.DeltaTime;
        if (haveTriggered || pressTime <= triggerLimitTime) return;
        haveTriggered = true;
        pointDownAction?.Invoke();
    }

    public void OnPointerDown(PointerEventData eventData) => isPress = true;

    public void OnPointerUp(PointerEventData eventData) => EndPress(clickable: true);

    // A hidden widget hears no release: the press ends here (a reported long press with its release), never a click.
    protected override void OnDisable() => EndPress(clickable: false);

    private void EndPress(bool clickable)
    {
        if (!isPress) return;
        isPress = false;
        var held = pressTime;
        pressTime = 0;
        if (haveTriggered)
        {
            haveTriggered = false;
            pointUpAction?.Invoke();
        }
        else if (clickable && held is > 0 and < ClickLimitTime) onClickAction?.Invoke();
    }
}

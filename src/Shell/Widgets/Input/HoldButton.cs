using Halyard.Host;
using Halyard.Host.UI;
using Halyard.Host.UI.Events;

namespace Halyard;

/// <summary>
/// Repeats a click while its button is held: the first repeat after one second, then every 0.2 s, and faster from
/// the sixth and the eleventh repeat on (the held time runs 1.5 and then 2.5 times as fast). A press that ends before
/// any repeat reports the release instead.
/// </summary>
public class HoldButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public const float clickInterval = 0.2f;
    private const float FirstRepeatAt = 1f;

    /// <summary>Report the release even after repeats.</summary>
    public bool IsMustTiggerPointUpEvent;

    private Button? button;
    private Action? clickEvent;
    private Action? pointUpEvent;
    private float downTime;
    private bool buttonDown;
    private int invokeCount;
    private float timeScale = 1;
    private float nextClickTime;

    public void SetClickEvent(Action? action) => clickEvent = action;
    public void SetPointUpEvent(Action? action) => pointUpEvent = action;

    /// <summary>Ends the hold without reporting the release.</summary>
    public void SetButtonUp()
    {
        invokeCount = 0;
        buttonDown = false;
    }

    protected override void Start() => button = GetComponent<Button>();

    protected override void Update()
    {
        if (!buttonDown) return;
        downTime += timeScale * Runtime.Time.DeltaTime;
        if (downTime < FirstRepeatAt || downTime < nextClickTime) return;
        var before = invokeCount++;
        nextClickTime += clickInterval;
        if (before == 4) timeScale = 1.5f;
        else if (before == 9) timeScale = 2.5f;
        // The count moves first, so a callback that ends the hold (SetButtonUp) leaves it at 0.
        clickEvent?.Invoke();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        // Canvas groups above count as well as the button's own flag: a button that takes no clicks does not repeat them.
        if (button is null || !IsAlive(button) || !button.IsInteractable()) return;
        buttonDown = true;
        downTime = 0;
        timeScale = 1;
        nextClickTime = FirstRepeatAt;
    }

    public void OnPointerUp(PointerEventData eventData) => EndHold();
    public void OnPointerExit(PointerEventData eventData) => EndHold();
    protected override void OnDisable() => EndHold();

    private void EndHold()
    {
        if (button is null || !buttonDown) return;
        var report = invokeCount == 0 || IsMustTiggerPointUpEvent;
        buttonDown = false;
        invokeCount = 0;
        if (report) pointUpEvent?.Invoke();
    }
}

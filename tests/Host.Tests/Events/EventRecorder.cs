/*
 * Serves the event tests as a probe that turns each pointer, drag, scroll or submit call into a
 * line of text. The handlers pass through Record, which appends the line and remembers the latest
 * pointer data. Press, release and click are virtual, so a subclass can add behaviour of its own,
 * and it keeps the entry only if it calls the base method.
 */
using Halyard.Host.UI.Events;

namespace Halyard.Host.Tests.Events;

/// <summary>Writes every pointer event it receives as "object:kind" into <see cref="Into"/>.</summary>
public class EventRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler, ISubmitHandler
{
    /// <summary>
    /// Tests may assign one list to several recorders, which makes the order of events across
    /// objects visible.
    /// </summary>
    public List<string> Into { get; set; } = new();
    /// <summary>
    /// Holds the event data object itself, not a copy, so later changes to that object show up
    /// here.
    /// </summary>
    public PointerEventData? Last { get; private set; }

    private void Record(string kind, PointerEventData? data)
    {
        Into.Add($"{Name}:{kind}");
        if (data is not null) Last = data;
    }

    public virtual void OnPointerDown(PointerEventData eventData) => Record("down", eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Record("up", eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Record("click", eventData);
    public void OnPointerEnter(PointerEventData eventData) => Record("enter", eventData);
    public void OnPointerExit(PointerEventData eventData) => Record("exit", eventData);
    public void OnInitializePotentialDrag(PointerEventData eventData) => Record("potential", eventData);
    public void OnBeginDrag(PointerEventData eventData) => Record("begin", eventData);
    public void OnDrag(PointerEventData eventData) => Record("drag", eventData);
    public void OnEndDrag(PointerEventData eventData) => Record("end", eventData);
    public void OnDrop(PointerEventData eventData) => Record("drop", eventData);
    public void OnScroll(PointerEventData eventData)
    {
        // Summed during the call, because the data's own delta may have been reset by the time a
        // test looks at it.
        Scrolled += eventData.ScrollDelta;
        Record("scroll", eventData);
    }

    /// <summary>The wheel movement of every scroll event received.</summary>
    public System.Numerics.Vector2 Scrolled { get; private set; }
    /// <summary>
    /// Submit need not carry pointer data, so null is passed and Last keeps the previous pointer
    /// event.
    /// </summary>
    public void OnSubmit(BaseEventData eventData) => Record("submit", null);
}

/*
 * Relays the click, press and drag callbacks of its object to public delegate fields, passing the
 * event data on unchanged; an event whose field is null is dropped.
 */
using Halyard.Host;
using Halyard.Host.UI.Events;

namespace Halyard;

/// <summary>Hands each pointer event on its object to the script's action for it.</summary>
public class MouseEvent : Behaviour, IPointerClickHandler, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// These are plain fields, so assigning with = replaces whatever callback was there, while +=
    /// chains another one.
    /// </summary>
    public Action<PointerEventData>? clickEvent;
    public Action<PointerEventData>? pointDownEvent;
    public Action<PointerEventData>? beginDragEvent;
    public Action<PointerEventData>? onDragEvent;
    public Action<PointerEventData>? endDragEvent;

    public void OnPointerClick(PointerEventData eventData) => clickEvent?.Invoke(eventData);
    public void OnPointerDown(PointerEventData eventData) => pointDownEvent?.Invoke(eventData);
    public void OnBeginDrag(PointerEventData eventData) => beginDragEvent?.Invoke(eventData);
    public void OnDrag(PointerEventData eventData) => onDragEvent?.Invoke(eventData);
    public void OnEndDrag(PointerEventData eventData) => endDragEvent?.Invoke(eventData);
}

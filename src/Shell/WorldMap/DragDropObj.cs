using System.Collections;
using System.Numerics;
using Halyard.Host;
using Halyard.Host.Rendering;
using Halyard.Host.Routines;
using Halyard.Host.UI.Events;

namespace Halyard;

/// <summary>
/// Reports the player dragging a UI object (a unit or building icon to drop on the map) to the scripts, which move
/// it themselves: the drag's start, each drag event and its end, and while it lasts a per-frame update, a stay
/// event once the pointer has rested for <see cref="StayFrames"/> frames, and a distance event (which ends the
/// per-frame reports) once the pointer is more than <see cref="dragEventDistance"/> from where the drag began.
/// While the scripts animate the object (<see cref="BeginTween"/>) new drags are refused, with all their events.
/// Every callback gets the event's camera and the pointer's screen position.
/// </summary>
public class DragDropObj : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    public const int StayFrames = 3;

    public float dragEventDistance = 100;
    public bool isTweening;
    public bool isBeginDrag;

    private Action<Camera?, float, float>? BeginDragEvent;
    private Action<Camera?, float, float>? OnDragEvent;
    private Action<Camera?, float, float>? DragEndEvent;
    private Action<Camera?, float, float>? DragUpdateEvent;
    private Action<Camera?, float, float>? DragStayEvent;
    private Action<Camera?, float, float>? DragDistanceEvent;
    private Action<Camera?, float, float>? PointerDownEvent;
    private Vector2 _startDragPos;
    private PointerEventData? _dragData;
    private Vector2 _lastPos;
    private int _stayFrame;
    private bool _stayCalled;
    private Routine? _update;

    public void AddBeginDragEvent(Action<Camera?, float, float>? action) => BeginDragEvent = action;
    public void AddOnDragEvent(Action<Camera?, float, float>? action) => OnDragEvent = action;
    public void AddDragEndEvent(Action<Camera?, float, float>? action) => DragEndEvent = action;
    public void AddDragUpdateEvent(Action<Camera?, float, float>? action) => DragUpdateEvent = action;
    public void AddDragStayEvent(Action<Camera?, float, float>? action) => DragStayEvent = action;
    public void AddPointerDownEvent(Action<Camera?, float, float>? action) => PointerDownEvent = action;

    public void SetDragDistanceEvent(Action<Camera?, float, float>? action, float distance)
    {
        DragDistanceEvent = action;
        dragEventDistance = distance;
    }

    public void BeginTween() => isTweening = true;
    public void EndTween() => isTweening = false;

    /// <summary>Ends the per-frame reports of the drag without a callback.</summary>
    public void StopDrag()
    {
        StopRoutine(_update);
        _update = null;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (isTweening)
        {
            isBeginDrag = false;
            return;
        }
        isBeginDrag = true;
        BeginDragEvent?.Invoke(eventData.PressEventCamera, eventData.Position.X, eventData.Position.Y);
        StopDrag();
        _startDragPos = eventData.Position;
        _dragData = eventData;
        // Each drag counts its rests afresh from where it began.
        (_lastPos, _stayFrame, _stayCalled) = (_startDragPos, 0, false);
        if (IsActiveAndEnabled) _update = StartRoutine(DragUpdate());
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!isBeginDrag) return;
        _dragData = eventData;
        OnDragEvent?.Invoke(eventData.PressEventCamera, eventData.Position.X, eventData.Position.Y);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!isBeginDrag) return;
        DragEndEvent?.Invoke(eventData.PressEventCamera, eventData.Position.X, eventData.Position.Y);
        StopDrag();
    }

    public void OnPointerClick(PointerEventData eventData) =>
        PointerDownEvent?.Invoke(eventData.EnterEventCamera, eventData.Position.X, eventData.Position.Y);

    private IEnumerator DragUpdate()
    {
        while (_dragData is { } data)
        {
            var camera = data.PressEventCamera;
            var at = data.Position;
            DragUpdateEvent?.Invoke(camera, at.X, at.Y);
            _stayFrame++;
            var far = DragDistanceEvent is not null && Vector2.Distance(_startDragPos, at) > dragEventDistance;
            if (far) DragDistanceEvent!(camera, at.X, at.Y);
            if (at != _lastPos)
            {
                _stayCalled = false;
                _stayFrame = 0;
            }
            else if (_stayFrame >= StayFrames && !_stayCalled)
            {
                DragStayEvent?.Invoke(camera, at.X, at.Y);
                _stayCalled = true;
            }
            _lastPos = at;
            if (far) break;
            yield return null;
        }
        _update = null;
    }
}

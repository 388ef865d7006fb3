using Halyard.Host;
using Halyard.Host.UI;
using Halyard.Host.UI.Events;

namespace Halyard;

/// <summary>
/// On the tutorial's full-screen overlay: lets the overlay take one chosen pointer event and replay it onto a
/// target object, after which the overlay stops taking hits, so later input reaches the UI below. Each pointer
/// event that hits the overlay runs the subscribers of its slot with the event data.
/// </summary>
public class EventThrough : Behaviour, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler,
    IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    public static readonly string Tp_Click = "Click";
    public static readonly string Tp_PointDown = "PointDown";
    public static readonly string Tp_PointUp = "PointUp";
    private const string Tp_Other = "Other";

    public SceneObject? _eventGo;
    public string _eventType = "";

    public event Action<PointerEventData>? OnClick;
    public event Action<PointerEventData>? OnMouseEnter;
    public event Action<PointerEventData>? OnMouseExit;
    public event Action<PointerEventData>? OnMouseDown;
    public event Action<PointerEventData>? OnMouseUp;
    public event Action<PointerEventData>? OnDragBegin;
    public event Action<PointerEventData>? OnDragEvent;
    public event Action<PointerEventData>? OnDragOver;
    public event Action<PointerEventData>? OnDropDown;

    /// <summary>The object's pass-through, added when it has none.</summary>
    public static EventThrough GET(SceneObject go) => go.GetComponent<EventThrough>() ?? go.AddComponent<EventThrough>();

    /// <summary>
    /// Arms the overlay: the first event of kind <paramref name="tp"/> on it is replayed onto <paramref name="go"/>,
    /// then <paramref name="callback"/> runs. "Other" stops the overlay blocking at once; an unknown kind blocks
    /// and replays nothing. Earlier subscriptions stay.
    /// </summary>
    public void Init(SceneObject? go, string tp, Action<PointerEventData>? callback)
    {
        _eventGo = go;
        _eventType = tp;
        SetHitTarget(true);
        if (tp == Tp_Click)
        {
            OnClick += Pass;
            OnClick += callback;
        }
        else if (tp == Tp_PointDown)
        {
            OnMouseDown += Pass;
            OnMouseDown += callback;
        }
        else if (tp == Tp_PointUp)
        {
            OnMouseUp += Pass;
            OnMouseUp += callback;
        }
        else if (tp == Tp_Other) SetHitTarget(false);
    }

    /// <summary>
    /// Replays the event onto the target's own handlers and disarms; emptying the slot leaves the subscribers of
    /// the running dispatch to run, so the script's callback follows once.
    /// </summary>
    private void Pass(PointerEventData data)
    {
        var target = IsAlive(_eventGo) ? _eventGo : null;
        if (_eventType == Tp_Click)
        {
            if (target is not null)
            {
                SubmitToSubmitOnlyHandlers(target, data);
                ExecuteEvents.Execute(target, data, ExecuteEvents.PointerClickHandler);
            }
            OnClick = null;
        }
        else if (_eventType == Tp_PointDown)
        {
            if (target is not null) ExecuteEvents.Execute(target, data, ExecuteEvents.PointerDownHandler);
            OnMouseDown = null;
        }
        else if (_eventType == Tp_PointUp)
        {
            if (target is not null) ExecuteEvents.Execute(target, data, ExecuteEvents.PointerUpHandler);
            OnMouseUp = null;
        }
        SetHitTarget(false);
    }

    /// <summary>
    /// The submit goes to the target's handlers that do not also take the click: a control taking both (a button)
    /// would otherwise act twice for the one tap.
    /// </summary>
    private static void SubmitToSubmitOnlyHandlers(SceneObject target, BaseEventData data)
    {
        foreach (var component in target.Components.ToArray())
        {
            if (component is not ISubmitHandler handler || component is IPointerClickHandler || component.IsDestroyed
                || component is Behaviour { IsActiveAndEnabled: false }) continue;
            try { handler.OnSubmit(data); }
            catch (Exception e) { Vantor.Log.Error("EventThrough: submit to {0} failed: {1}", target.Name, e); }
        }
    }

    private void SetHitTarget(bool takesHits)
    {
        if (GetComponent<Graphic>() is { } image) image.RaycastTarget = takesHits;
    }

    public void OnPointerClick(PointerEventData eventData) => OnClick?.Invoke(eventData);
    public void OnPointerEnter(PointerEventData eventData) => OnMouseEnter?.Invoke(eventData);
    public void OnPointerExit(PointerEventData eventData) => OnMouseExit?.Invoke(eventData);
    public void OnPointerDown(PointerEventData eventData) => OnMouseDown?.Invoke(eventData);
    public void OnPointerUp(PointerEventData eventData) => OnMouseUp?.Invoke(eventData);
    public void OnBeginDrag(PointerEventData eventData) => OnDragBegin?.Invoke(eventData);
    public void OnDrag(PointerEventData eventData) => OnDragEvent?.Invoke(eventData);
    public void OnEndDrag(PointerEventData eventData) => OnDragOver?.Invoke(eventData);
    public void OnDrop(PointerEventData eventData) => OnDropDown?.Invoke(eventData);
}

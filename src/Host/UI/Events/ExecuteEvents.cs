using Halyard.Host.Logging;

namespace Halyard.Host.UI.Events;

/// <summary>
/// Delivers one kind of event to the handlers of an object. Every enabled component of the object that handles
/// the kind receives it, in component order; a handler that throws is logged with its stack and the others still
/// run. Objects destroyed, or about to be, receive nothing.
/// </summary>
public static class ExecuteEvents
{
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDownHandler = static (h, e) => h.OnPointerDown(AsPointer(e));
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUpHandler = static (h, e) => h.OnPointerUp(AsPointer(e));
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClickHandler = static (h, e) => h.OnPointerClick(AsPointer(e));
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnterHandler = static (h, e) => h.OnPointerEnter(AsPointer(e));
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExitHandler = static (h, e) => h.OnPointerExit(AsPointer(e));
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDragHandler = static (h, e) => h.OnInitializePotentialDrag(AsPointer(e));
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDragHandler = static (h, e) => h.OnBeginDrag(AsPointer(e));
    public static readonly Action<IDragHandler, BaseEventData> DragHandler = static (h, e) => h.OnDrag(AsPointer(e));
    public static readonly Action<IEndDragHandler, BaseEventData> EndDragHandler = static (h, e) => h.OnEndDrag(AsPointer(e));
    public static readonly Action<IDropHandler, BaseEventData> DropHandler = static (h, e) => h.OnDrop(AsPointer(e));
    public static readonly Action<IScrollHandler, BaseEventData> ScrollHandler = static (h, e) => h.OnScroll(AsPointer(e));
    public static readonly Action<ISubmitHandler, BaseEventData> SubmitHandler = static (h, e) => h.OnSubmit(e);

    /// <summary>Runs the event on <paramref name="target"/>'s own handlers only; true when it had any.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        if (!CanReceive(target)) return false;
        var components = target!.Components;
        var handled = false;
        // A handler may add or remove components; those present when the event arrived are the ones asked.
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not T handler || !IsListening(components[i])) continue;
            handled = true;
            try { call(handler, eventData); }
            catch (Exception e) { HostLog.Exception(e, $"{typeof(T).Name} on '{target.Name}' ({components[i].GetType().Name})"); }
            if (!CanReceive(target)) break;
        }
        return handled;
    }

    /// <summary>Runs the event on the nearest object at or above <paramref name="root"/> that handles it; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is not null) Execute(handler, eventData, call);
        return handler;
    }

    /// <summary>The nearest object at or above <paramref name="root"/> with an enabled handler of that kind.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        for (var t = CanReceive(root) ? root!.Transform : null; t is not null; t = t.Parent)
            if (CanHandle<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    public static bool CanHandle<T>(SceneObject? target) where T : class, IEventSystemHandler
    {
        if (!CanReceive(target)) return false;
        foreach (var component in target!.Components)
            if (component is T && IsListening(component)) return true;
        return false;
    }

    internal static bool CanReceive(SceneObject? target) =>
        target is not null && !target.IsDestroyed && !target.Runtime.Scene.IsDestroyPending(target);

    private static bool IsListening(Component component) => !component.IsDestroyed && component is not Behaviour { IsActiveAndEnabled: false };

    private static PointerEventData AsPointer(BaseEventData e) =>
        e as PointerEventData ?? throw new ArgumentException("a pointer event needs pointer event data", nameof(e));
}

/*
 * Turns the position, delta and raycast that StandaloneInputModule stores in a PointerEventData
 * into handler calls. The class keeps no state: whatever must last from one frame to the next
 * lives in that data object. The module calls ForgetDestroyed before the other steps, then
 * EnterAndExit, then Press if the button went down, and finally Release or Drag. Press chooses the
 * press and drag targets, Drag and Release act on them, and Release clears them.
 */
namespace Halyard.Host.UI.Events;

/// <summary>
/// What one pointer's frame means as events: entering and leaving objects, press and release (with the click
/// when both land on the same handler and no drag happened), the drag once the pointer moved past the threshold,
/// the drop where a drag ends. Events go to the nearest handler up the hierarchy from the object under the pointer.
/// </summary>
internal static class PointerGestures
{
    public static void Press(EventSystem system, PointerEventData data, SceneObject? over, double now)
    {
        data.EligibleForClick = true;
        data.Delta = default;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;
        system.SetSelectedGameObject(ExecuteEvents.GetEventHandler<ISubmitHandler>(over));

        // An object that handles clicks but not presses still becomes PointerPress, because
        // Release clicks only when PointerPress equals the click handler under the pointer.
        var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        // Must run before LastPress and ClickTime are overwritten below. A press that finds no
        // handler counts as 1.
        data.ClickCount = pressed is not null && pressed == data.LastPress && now - data.ClickTime < EventSystem.MultiClickSeconds ? data.ClickCount + 1 : 1;
        data.ClickTime = now;
        data.LastPress = pressed;
        data.PointerPress = pressed;
        data.RawPointerPress = over;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        // Sent after UseDragThreshold was set back to true, so a handler that clears it here keeps
        // that choice until Drag reads it.
        if (data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDragHandler);
    }

    public static void Release(PointerEventData data, SceneObject? over)
    {
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        // Drag clears EligibleForClick once a drag begins, so a release after dragging takes the
        // drop branch even over the pressed object. The drop comes before PointerDrag is cleared,
        // so its handler can still read what was dragged.
        if (data.PointerPress is not null && data.PointerPress == clickHandler && data.EligibleForClick)
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
        else if (data.PointerDrag is not null && data.Dragging)
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.DropHandler);
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        if (data.PointerDrag is not null && data.Dragging) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        data.Dragging = false;
        data.PointerDrag = null;
    }

    public static void Drag(PointerEventData data, int threshold)
    {
        if (data.PointerDrag is null || !data.IsPointerMoving) return;
        // Measured from the press position rather than this frame's delta, so slow movement adds
        // up until it passes the threshold.
        if (!data.Dragging && ShouldStartDrag(data, threshold))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
            data.EligibleForClick = false;
        }
        if (!data.Dragging) return;
        // A press target other than the dragged object gets its pointer-up now. Clearing it keeps
        // Release from sending a second one.
        if (data.PointerPress != data.PointerDrag && data.PointerPress is not null)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    /// <summary>
    /// Compares squared lengths: with a threshold of 10, a move of (6, 8) gives 36 + 64 = 100 and
    /// starts the drag. The cast makes the product a float, so a large threshold cannot overflow
    /// int.
    /// </summary>
    private static bool ShouldStartDrag(PointerEventData data, int threshold) =>
        !data.UseDragThreshold || (data.PressPosition - data.Position).LengthSquared() >= (float)threshold * threshold;

    /// <summary>Leaves the objects no longer under the pointer (deepest first) and enters the new ones, up to the common parent.</summary>
    public static void EnterAndExit(PointerEventData data, SceneObject? target)
    {
        // With PointerEnter null but a new target, this still sends exits to objects left in
        // Hovered, as when ForgetDestroyed dropped the entered object but its parents live on.
        if (target is null || data.PointerEnter is null)
        {
            ExitAll(data);
            if (target is null)
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (data.PointerEnter == target) return;
        // Moving from A to B under one panel exits A and enters B, while the panel gets neither
        // event. With no common parent this is null and both walks run to the root.
        var common = CommonRoot(data.PointerEnter, target);
        for (var t = data.PointerEnter?.Transform; t is not null && t.SceneObject != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Remove(t.SceneObject);
        }
        data.PointerEnter = target;
        for (var t = target.Transform; t is not null && t.SceneObject != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(t.SceneObject);
        }
    }

    /// <summary>Leaves the entered object and those above it, deepest first, then whatever else was still hovered.</summary>
    private static void ExitAll(PointerEventData data)
    {
        for (var t = data.PointerEnter?.Transform; t is not null; t = t.Parent)
            if (data.Hovered.Remove(t.SceneObject)) ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExitHandler);
        // Iterates a copy, so a handler that changes Hovered cannot break the loop.
        foreach (var hovered in data.Hovered.ToArray()) ExecuteEvents.Execute(hovered, data, ExecuteEvents.PointerExitHandler);
        data.Hovered.Clear();
    }

    /// <summary>
    /// Walks up from a, so the first match is the deepest shared object, which may be a or b
    /// itself.
    /// </summary>
    private static SceneObject? CommonRoot(SceneObject? a, SceneObject b)
    {
        for (var t = a?.Transform; t is not null; t = t.Parent)
            for (var u = b.Transform; u is not null; u = u.Parent)
                if (t == u) return t.SceneObject;
        return null;
    }

    /// <summary>Forgets objects destroyed since the last frame, so no event reaches them.</summary>
    public static void ForgetDestroyed(PointerEventData data)
    {
        data.Hovered.RemoveAll(static o => !ExecuteEvents.CanReceive(o));
        if (!ExecuteEvents.CanReceive(data.PointerEnter)) data.PointerEnter = null;
        if (!ExecuteEvents.CanReceive(data.PointerPress)) data.PointerPress = null;
        if (!ExecuteEvents.CanReceive(data.RawPointerPress)) data.RawPointerPress = null;
        if (!ExecuteEvents.CanReceive(data.LastPress)) data.LastPress = null;
        // A live drag target keeps Dragging as it is; a destroyed one ends the drag without an
        // end-drag or drop event.
        if (ExecuteEvents.CanReceive(data.PointerDrag)) return;
        data.PointerDrag = null;
        data.Dragging = false;
    }
}

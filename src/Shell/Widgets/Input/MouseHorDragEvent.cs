/*
 * Recognises a swipe by comparing only two points, the press and the release: the press stores its
 * position, and the release measures the horizontal distance and calls the left or right action.
 */
using System.Numerics;
using Halyard.Host;
using Halyard.Host.UI.Events;
using Vantor;

namespace Halyard;

/// <summary>A horizontal swipe: a release more than 100 pixels left or right of the press.</summary>
public class MouseHorDragEvent : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const float SwipeDistance = 100;

    private Action? leftEvent;
    private Action? rightEvent;
    private bool isPointDown;
    private Vector2 mouseDownPos;

    public void SetDragLeftEvent(Action? action) => leftEvent = action;
    public void SetDragRightEvent(Action? action) => rightEvent = action;

    public void OnPointerDown(PointerEventData eventData)
    {
        isPointDown = true;
        mouseDownPos = eventData.Position;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        // Clearing the flag lets one press yield at most one swipe.
        if (!isPointDown) return;
        isPointDown = false;
        var from = mouseDownPos.X;
        var to = eventData.Position.X;
        // Exactly 100 is still no swipe: from 300, a release at 200 does nothing and one at 199
        // goes left.
        if (MathF.Abs(to - from) <= SwipeDistance) return;
        if (from > to)
        {
            Log.Plain("滑动向左");
            leftEvent?.Invoke();
        }
        else
        {
            Log.Plain("滑动向右");
            rightEvent?.Invoke();
        }
    }
}

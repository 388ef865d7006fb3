using System.Numerics;
using Halyard.Host.Rendering;

namespace Halyard.Host.UI.Events;

public enum InputButton { Left, Right, Middle }

/// <summary>
/// One pointer (the mouse's buttons or a finger) as the event system follows it from frame to frame: where it
/// is, where it was pressed, what it entered, pressed and drags, and what the raycasts found. Positions are
/// screen pixels, origin bottom-left, y up. Handlers receive the same object every frame of a gesture.
/// </summary>
public sealed class PointerEventData(EventSystem? eventSystem) : BaseEventData(eventSystem)
{
    /// <summary>Finger id for touches; -1, -2, -3 for the mouse's left, right and middle buttons.</summary>
    public int PointerId { get; set; }
    public InputButton Button { get; set; }
    public Vector2 Position { get; set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    /// <summary>Wheel movement this frame; y positive scrolls up.</summary>
    public Vector2 ScrollDelta { get; set; }
    /// <summary>True in a frame that carries a wheel or touch-pad scroll.</summary>
    public bool IsScrolling { get; set; }
    /// <summary>Presses on the same object within <see cref="EventSystem.MultiClickSeconds"/> of each other count up.</summary>
    public int ClickCount { get; set; }
    /// <summary>Unscaled time of the last press that counted as a click.</summary>
    public double ClickTime { get; set; }
    public bool EligibleForClick { get; set; }
    /// <summary>A drag handler may clear this in its potential-drag event to begin dragging without the threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;
    public bool Dragging { get; set; }

    /// <summary>What the pointer is over and, from the last raycast, how it was hit.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }
    /// <summary>The deepest object the pointer has entered.</summary>
    public SceneObject? PointerEnter { get; set; }
    /// <summary>The object that handled the press (or takes its click).</summary>
    public SceneObject? PointerPress { get; set; }
    /// <summary>The object that was hit when pressed, whether or not it handles presses.</summary>
    public SceneObject? RawPointerPress { get; set; }
    public SceneObject? LastPress { get; set; }
    public SceneObject? PointerDrag { get; set; }
    /// <summary>Every object the pointer is inside, from <see cref="PointerEnter"/> upward.</summary>
    public List<SceneObject> Hovered { get; } = new();

    /// <summary>The camera of the canvas the press hit; none for overlay canvases.</summary>
    public Camera? PressEventCamera => PointerPressRaycast.EventCamera;
    /// <summary>The camera of the canvas the pointer is over now; none for overlay canvases.</summary>
    public Camera? EnterEventCamera => PointerCurrentRaycast.EventCamera;

    public bool IsPointerMoving => Delta.LengthSquared() > 0;

    public override string ToString() =>
        $"pointer {PointerId} {Button} at {Position} (pressed at {PressPosition}), over '{PointerEnter?.Name}', pressed '{PointerPress?.Name}', dragging '{PointerDrag?.Name}'";
}

using System.Numerics;
using Halyard.Host.Input;

namespace Halyard.Host.UI.Events;

/// <summary>
/// The standard input module: fingers when any touch the screen, the mouse's three buttons otherwise (or beside
/// other fingers, when a desktop window reports the mouse's button as a touch too), the wheel as scroll events at
/// the mouse, and the submit keys (Return, keypad Enter) to the selected object. Each finger is its own pointer,
/// so several can press and drag at once.
/// </summary>
public sealed class StandaloneInputModule : Behaviour
{
    public const int MouseLeftId = -1;
    public const int MouseRightId = -2;
    public const int MouseMiddleId = -3;

    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<RaycastResult> _hits = new();
    private readonly List<int> _gone = new();

    /// <summary>Also dispatch while the application does not have focus.</summary>
    public bool ForceModuleActive { get; set; }

    public bool IsPointerOverGameObject(int pointerId) =>
        _pointers.TryGetValue(pointerId, out var data) && data.PointerEnter is not null;

    /// <summary>The pointer's event data as of the last dispatch, if it is known.</summary>
    public PointerEventData? GetPointerData(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    internal void Process(EventSystem system)
    {
        if (!Runtime.IsFocused && !ForceModuleActive) return;
        var input = Runtime.Input;
        SendSubmit(system, input);
        var mouseContact = MouseContact(input);
        if (input.TouchCount > 0) ProcessTouches(system, input, skipFinger: mouseContact);
        if (input.MousePresent && (input.TouchCount == 0 || mouseContact is not null)) ProcessMouse(system, input);
        if (input.MousePresent && input.MouseScrollDelta != Vector2.Zero) ProcessScroll(system, input);
    }

    private void SendSubmit(EventSystem system, HostInput input)
    {
        if (!system.SendNavigationEvents || system.CurrentSelectedGameObject is not { } selected) return;
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter))
            ExecuteEvents.Execute(selected, new BaseEventData(system), ExecuteEvents.SubmitHandler);
    }

    private void ProcessMouse(EventSystem system, HostInput input)
    {
        var left = Track(system, MouseLeftId, InputButton.Left, input.MousePosition, delta: null);
        ProcessButton(system, left, input.GetMouseButtonDown(MouseButton.Left), input.GetMouseButtonUp(MouseButton.Left), hover: true);
        ProcessButton(system, Follow(system, MouseRightId, InputButton.Right, left),
            input.GetMouseButtonDown(MouseButton.Right), input.GetMouseButtonUp(MouseButton.Right), hover: false);
        ProcessButton(system, Follow(system, MouseMiddleId, InputButton.Middle, left),
            input.GetMouseButtonDown(MouseButton.Middle), input.GetMouseButtonUp(MouseButton.Middle), hover: false);
    }

    /// <summary>
    /// The finger that is the mouse's left button itself (a desktop window reports the held button as a touch too):
    /// it is handled as the mouse, so the mouse keeps one pointer for hovering and pressing.
    /// </summary>
    private static int? MouseContact(HostInput input)
    {
        if (!input.MousePresent || !(input.GetMouseButton(MouseButton.Left) || input.GetMouseButtonUp(MouseButton.Left))) return null;
        foreach (var touch in input.Touches)
            if (touch.Position == input.MousePosition) return touch.FingerId;
        return null;
    }

    private void ProcessTouches(EventSystem system, HostInput input, int? skipFinger)
    {
        foreach (var touch in input.Touches)
        {
            if (touch.FingerId == skipFinger) continue;
            var began = touch.Phase == TouchPhase.Began;
            var ended = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            var data = Track(system, touch.FingerId, InputButton.Left, touch.Position, began ? Vector2.Zero : touch.DeltaPosition);
            var over = data.PointerCurrentRaycast.GameObject;
            if (!ended) PointerGestures.EnterAndExit(data, over);
            if (began) PointerGestures.Press(system, data, over, Runtime.Time.UnscaledTime);
            if (ended)
            {
                PointerGestures.Release(data, over);
                PointerGestures.EnterAndExit(data, null);
                _gone.Add(touch.FingerId);
            }
            else PointerGestures.Drag(data, system.PixelDragThreshold);
        }
        foreach (var id in _gone) _pointers.Remove(id);
        _gone.Clear();
    }

    private void ProcessButton(EventSystem system, PointerEventData data, bool pressed, bool released, bool hover)
    {
        var over = data.PointerCurrentRaycast.GameObject;
        if (hover) PointerGestures.EnterAndExit(data, over);
        if (pressed) PointerGestures.Press(system, data, over, Runtime.Time.UnscaledTime);
        if (released) PointerGestures.Release(data, over);
        else PointerGestures.Drag(data, system.PixelDragThreshold);
    }

    private void ProcessScroll(EventSystem system, HostInput input)
    {
        var data = _pointers.GetValueOrDefault(MouseLeftId) ?? Track(system, MouseLeftId, InputButton.Left, input.MousePosition, delta: null);
        data.ScrollDelta = input.MouseScrollDelta;
        data.IsScrolling = true;
        ExecuteEvents.ExecuteHierarchy(data.PointerCurrentRaycast.GameObject, data, ExecuteEvents.ScrollHandler);
        data.ScrollDelta = Vector2.Zero;
        data.IsScrolling = false;
    }

    /// <summary>The pointer's data moved to this frame's position (delta from the last one when not given) with this frame's raycast.</summary>
    private PointerEventData Track(EventSystem system, int id, InputButton button, Vector2 position, Vector2? delta)
    {
        if (!_pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData(system) { PointerId = id, Button = button, Position = position };
            _pointers[id] = data;
        }
        data.Reset();
        PointerGestures.ForgetDestroyed(data);
        data.Delta = delta ?? position - data.Position;
        data.Position = position;
        system.RaycastAll(position, _hits);
        data.PointerCurrentRaycast = FirstValid(_hits);
        _hits.Clear();
        return data;
    }

    /// <summary>The right and middle buttons share the left button's position and raycast.</summary>
    private PointerEventData Follow(EventSystem system, int id, InputButton button, PointerEventData left)
    {
        if (!_pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData(system) { PointerId = id, Button = button };
            _pointers[id] = data;
        }
        data.Reset();
        PointerGestures.ForgetDestroyed(data);
        data.Position = left.Position;
        data.Delta = left.Delta;
        data.PointerCurrentRaycast = left.PointerCurrentRaycast;
        return data;
    }

    private static RaycastResult FirstValid(List<RaycastResult> hits)
    {
        foreach (var hit in hits)
            if (hit.IsValid) return hit;
        return default;
    }

    protected internal override void OnDisable()
    {
        foreach (var data in _pointers.Values)
        {
            PointerGestures.ForgetDestroyed(data);
            PointerGestures.Release(data, null);
            PointerGestures.EnterAndExit(data, null);
        }
        _pointers.Clear();
    }
}

using System.Numerics;

namespace Halyard.Host.Input;

/// <summary>
/// Headless input that tests drive. What is pressed stays pressed until released, as on a device; each poll
/// first runs the next queued frame script (if any), then reports the current state. Wheel movement and
/// cancellations last one frame. Positions are screen pixels, origin bottom-left, y up.
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    private readonly Queue<Action<ScriptedInput>> _frames = new();
    private readonly bool[] _buttons = new bool[InputSample.MouseButtonCount];
    private readonly HashSet<KeyCode> _keys = new();
    private readonly List<(int FingerId, Vector2 Position)> _fingers = new();
    private Vector2 _scroll;
    private string _typed = "";
    private bool _cancel;

    public bool MousePresent { get; set; } = true;
    public Vector2 MousePosition { get; set; }
    public float Dpi { get; set; }
    public List<Display> Displays { get; } = new();
    /// <summary>Frame scripts queued and not yet run.</summary>
    public int PendingFrames => _frames.Count;

    public void PressMouse(MouseButton button = MouseButton.Left) => _buttons[(int)button] = true;
    public void ReleaseMouse(MouseButton button = MouseButton.Left) => _buttons[(int)button] = false;
    /// <summary>Characters typed, reported by the next poll only.</summary>
    public void Type(string text) => _typed += text;

    /// <summary>Wheel movement reported by the next poll only.</summary>
    public void Scroll(Vector2 delta) => _scroll += delta;

    public void PressKey(KeyCode key) => _keys.Add(key);
    public void ReleaseKey(KeyCode key) => _keys.Remove(key);

    public void TouchDown(int fingerId, Vector2 position)
    {
        if (FingerIndex(fingerId) >= 0) throw new InvalidOperationException($"finger {fingerId} is already down");
        _fingers.Add((fingerId, position));
    }

    public void TouchMove(int fingerId, Vector2 position) => _fingers[RequireFinger(fingerId)] = (fingerId, position);
    public void TouchUp(int fingerId) => _fingers.RemoveAt(RequireFinger(fingerId));

    /// <summary>Every finger goes away as cancelled (as when the application loses focus) in the next poll.</summary>
    public void CancelTouches()
    {
        _fingers.Clear();
        _cancel = true;
    }

    /// <summary>Queues what to do at the start of one frame; each poll runs one queued frame.</summary>
    public ScriptedInput Then(Action<ScriptedInput> frame)
    {
        _frames.Enqueue(frame);
        return this;
    }

    /// <summary>Queues one frame that does nothing new (what is held stays held).</summary>
    public ScriptedInput Hold() => Then(static _ => { });

    /// <summary>Queues a one-finger drag: down at <paramref name="from"/>, <paramref name="moves"/> even steps to <paramref name="to"/>, up.</summary>
    public ScriptedInput Drag(int fingerId, Vector2 from, Vector2 to, int moves)
    {
        Then(i => i.TouchDown(fingerId, from));
        for (var step = 1; step <= moves; step++)
        {
            var at = Vector2.Lerp(from, to, step / (float)moves);
            Then(i => i.TouchMove(fingerId, at));
        }
        return Then(i => i.TouchUp(fingerId));
    }

    /// <summary>
    /// Queues a two-finger pinch about <paramref name="centre"/> along the x axis (fingers 0 and 1): both down
    /// <paramref name="fromDistance"/> apart, <paramref name="moves"/> even steps to <paramref name="toDistance"/>, both up.
    /// </summary>
    public ScriptedInput Pinch(Vector2 centre, float fromDistance, float toDistance, int moves)
    {
        Then(i =>
        {
            i.TouchDown(0, centre - new Vector2(fromDistance / 2, 0));
            i.TouchDown(1, centre + new Vector2(fromDistance / 2, 0));
        });
        for (var step = 1; step <= moves; step++)
        {
            var half = float.Lerp(fromDistance, toDistance, step / (float)moves) / 2;
            Then(i =>
            {
                i.TouchMove(0, centre - new Vector2(half, 0));
                i.TouchMove(1, centre + new Vector2(half, 0));
            });
        }
        return Then(i =>
        {
            i.TouchUp(0);
            i.TouchUp(1);
        });
    }

    public void Poll(HostRuntime runtime, InputSample sample)
    {
        if (_frames.TryDequeue(out var frame)) frame(this);
        sample.MousePresent = MousePresent;
        sample.MousePosition = MousePosition;
        for (var b = 0; b < _buttons.Length; b++) sample.SetMouseButton((MouseButton)b, _buttons[b]);
        foreach (var key in _keys) sample.SetKey(key, true);
        foreach (var (id, position) in _fingers) sample.AddTouch(id, position);
        sample.ScrollDelta = _scroll;
        sample.AddText(_typed);
        sample.TouchesCanceled = _cancel;
        sample.Dpi = Dpi;
        sample.Displays.AddRange(Displays);
        _scroll = Vector2.Zero;
        _typed = "";
        _cancel = false;
    }

    private int FingerIndex(int fingerId) => _fingers.FindIndex(f => f.FingerId == fingerId);

    private int RequireFinger(int fingerId)
    {
        var index = FingerIndex(fingerId);
        return index >= 0 ? index : throw new InvalidOperationException($"finger {fingerId} is not down");
    }
}

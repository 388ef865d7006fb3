using System.Numerics;

namespace Halyard.Host.Input;

/// <summary>
/// The frame's mouse, keyboard and touches, read once at the start of each tick from the backend, so every
/// component sees the same input for the whole frame. Positions are screen pixels, origin bottom-left, y up.
/// </summary>
public sealed class HostInput
{
    private readonly InputSample _sample = new();
    private readonly ButtonEdges _mouseButtons = new(InputSample.MouseButtonCount);
    private readonly ButtonEdges _keys = new(InputSample.KeyCount);
    private readonly TouchTracker _touches = new();
    private readonly ScreenInfo _screen;

    internal HostInput(IInputBackend backend, ScreenInfo screen)
    {
        Backend = backend;
        _screen = screen;
    }

    /// <summary>Where input comes from; tests put a scripted backend here.</summary>
    public IInputBackend Backend { get; set; }

    public bool MousePresent { get; private set; }
    public Vector2 MousePosition { get; private set; }
    /// <summary>Wheel movement this frame; y positive scrolls up.</summary>
    public Vector2 MouseScrollDelta { get; private set; }

    public bool GetMouseButton(MouseButton button) => _mouseButtons.IsHeld((int)button);
    public bool GetMouseButtonDown(MouseButton button) => _mouseButtons.WentDown((int)button);
    public bool GetMouseButtonUp(MouseButton button) => _mouseButtons.WentUp((int)button);

    /// <summary>The characters typed this frame, in order; "" when none.</summary>
    public string InputString { get; private set; } = "";

    public bool GetKey(KeyCode key) => _keys.IsHeld((int)key);
    public bool GetKeyDown(KeyCode key) => _keys.WentDown((int)key);
    public bool GetKeyUp(KeyCode key) => _keys.WentUp((int)key);
    public bool AnyKey => _keys.AnyHeld;

    public int TouchCount => _touches.Touches.Count;
    public IReadOnlyList<Touch> Touches => _touches.Touches;
    public Touch GetTouch(int index) => _touches.Touches[index];

    internal void ReadFrame(HostRuntime runtime)
    {
        _sample.Clear();
        Backend.Poll(runtime, _sample);
        MousePresent = _sample.MousePresent;
        MousePosition = _sample.MousePosition;
        MouseScrollDelta = _sample.ScrollDelta;
        InputString = _sample.TypedText;
        _mouseButtons.Update(_sample.Buttons);
        _keys.Update(_sample.Keys);
        _touches.Update(_sample.Contacts, _sample.TouchesCanceled);
        _screen.Report(_sample);
    }
}

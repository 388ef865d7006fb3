using System.Numerics;

namespace Halyard.Host.Input;

/// <summary>
/// What a backend reports for one frame: what is held right now, where the pointer and fingers are,
/// the wheel movement since the last poll, and the screen's facts. Positions are screen pixels with the
/// origin at the bottom-left and y up, the space canvases use. The host clears it before every poll.
/// </summary>
public sealed class InputSample
{
    internal static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;
    internal static readonly int MouseButtonCount = Enum.GetValues<MouseButton>().Length;

    internal readonly bool[] Buttons = new bool[MouseButtonCount];
    internal readonly bool[] Keys = new bool[KeyCount];
    internal readonly List<(int FingerId, Vector2 Position)> Contacts = new();
    private readonly System.Text.StringBuilder _typed = new();

    public bool MousePresent { get; set; }
    public Vector2 MousePosition { get; set; }
    /// <summary>Wheel or touch-pad movement since the last poll; y positive scrolls up.</summary>
    public Vector2 ScrollDelta { get; set; }
    /// <summary>Fingers that are gone this frame were cancelled (the window lost focus), not lifted.</summary>
    public bool TouchesCanceled { get; set; }
    /// <summary>Dots per inch of the screen; 0 when the device does not say.</summary>
    public float Dpi { get; set; }
    /// <summary>Connected displays, the one showing the application first; empty when the backend knows none.</summary>
    public List<Display> Displays { get; } = new();

    /// <summary>Characters typed since the last poll, in order (the keyboard layout's, not key codes).</summary>
    public void AddText(string text) => _typed.Append(text);

    internal string TypedText => _typed.ToString();

    public void SetMouseButton(MouseButton button, bool held) => Buttons[(int)button] = held;

    public void SetKey(KeyCode key, bool held)
    {
        if (key != KeyCode.None) Keys[(int)key] = held;
    }

    /// <summary>A finger touching the screen now; a finger id reported twice keeps its first position.</summary>
    public void AddTouch(int fingerId, Vector2 position)
    {
        foreach (var contact in Contacts)
            if (contact.FingerId == fingerId) return;
        Contacts.Add((fingerId, position));
    }

    internal void Clear()
    {
        Array.Clear(Buttons);
        Array.Clear(Keys);
        Contacts.Clear();
        _typed.Clear();
        MousePresent = false;
        MousePosition = default;
        ScrollDelta = default;
        TouchesCanceled = false;
        Dpi = 0;
        Displays.Clear();
    }
}

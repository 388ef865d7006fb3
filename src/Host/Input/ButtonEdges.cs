namespace Halyard.Host.Input;

/// <summary>Held state of a set of buttons this frame and the last, so presses and releases are edges between them.</summary>
internal sealed class ButtonEdges(int count)
{
    private readonly bool[] _held = new bool[count];
    private readonly bool[] _previous = new bool[count];

    public void Update(bool[] held)
    {
        Array.Copy(_held, _previous, _held.Length);
        Array.Copy(held, _held, _held.Length);
    }

    public bool IsHeld(int index) => _held[index];
    public bool WentDown(int index) => _held[index] && !_previous[index];
    public bool WentUp(int index) => !_held[index] && _previous[index];
    public bool AnyHeld => Array.IndexOf(_held, true) >= 0;
}

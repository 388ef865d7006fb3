namespace Halyard.Host.Rendering;

/// <summary>The quads of one frame in drawing order; refilled every frame without allocating once it has grown.</summary>
public sealed class DrawList
{
    private DrawCommand[] _commands = new DrawCommand[64];

    public int Count { get; private set; }
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, Count);
    public ref readonly DrawCommand this[int index] => ref _commands[index];

    public void Begin(int screenWidth, int screenHeight)
    {
        // Drop texture and source references from the last frame so they can be collected.
        Array.Clear(_commands, 0, Count);
        Count = 0;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    public void Add(in DrawCommand command)
    {
        if (Count == _commands.Length) Array.Resize(ref _commands, Count * 2);
        _commands[Count++] = command;
    }
}

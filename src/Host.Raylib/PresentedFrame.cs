using Halyard.Host.Rendering;

namespace Halyard.Host.Raylib;

/// <summary>
/// The frame last put on the screen, to tell whether a new frame would show anything else: the same quads in
/// the same order, on the same screen, with textures whose pixels have not changed. An idle window then costs
/// no drawing at all; it is drawn again at least every <see cref="RefreshFrames"/> frames all the same, so a
/// window that the desktop uncovered does not stay blank for long.
/// </summary>
public sealed class PresentedFrame
{
    public const int RefreshFrames = 30;

    private DrawCommand[] _commands = [];
    private int[] _textureVersions = [];
    private int _count = -1;
    private int _width;
    private int _height;
    private int _framesSincePresented;

    /// <summary>Whether <paramref name="frame"/> must be drawn; when not, the frame is counted towards the refresh.</summary>
    public bool NeedsDrawing(DrawList frame)
    {
        if (++_framesSincePresented < RefreshFrames && Matches(frame)) return false;
        return true;
    }

    /// <summary>Remembers <paramref name="frame"/> as what the screen now shows.</summary>
    public void Presented(DrawList frame)
    {
        var commands = frame.Commands;
        if (_commands.Length < commands.Length)
        {
            _commands = new DrawCommand[commands.Length];
            _textureVersions = new int[commands.Length];
        }
        commands.CopyTo(_commands);
        for (var i = 0; i < commands.Length; i++) _textureVersions[i] = commands[i].Texture?.Version ?? 0;
        // The rest of a longer earlier frame would keep its textures alive.
        Array.Clear(_commands, commands.Length, _commands.Length - commands.Length);
        (_count, _width, _height, _framesSincePresented) = (commands.Length, frame.ScreenWidth, frame.ScreenHeight, 0);
    }

    private bool Matches(DrawList frame)
    {
        if (frame.Count != _count || frame.ScreenWidth != _width || frame.ScreenHeight != _height) return false;
        var commands = frame.Commands;
        for (var i = 0; i < commands.Length; i++)
        {
            if (!commands[i].Equals(_commands[i])) return false;
            if ((commands[i].Texture?.Version ?? 0) != _textureVersions[i]) return false;
        }
        return true;
    }
}

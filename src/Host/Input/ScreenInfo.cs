namespace Halyard.Host.Input;

/// <summary>A display: the size the application renders at on it and the display's own size, in pixels.</summary>
public readonly record struct Display(int RenderingWidth, int RenderingHeight, int SystemWidth, int SystemHeight);

/// <summary>
/// The screen the host draws to. Its size is the renderer's (the one place it is decided); dots per inch and
/// the display list come from the input backend's poll.
/// </summary>
public sealed class ScreenInfo
{
    private readonly HostRuntime _runtime;
    private readonly List<Display> _reported = new();

    internal ScreenInfo(HostRuntime runtime) => _runtime = runtime;

    public int Width => _runtime.Renderer.ScreenWidth;
    public int Height => _runtime.Renderer.ScreenHeight;
    /// <summary>Dots per inch; 0 when the device does not report it.</summary>
    public float Dpi { get; private set; }

    /// <summary>At least one: without a report from the backend the screen itself is the only display.</summary>
    public int DisplayCount => Math.Max(1, _reported.Count);

    public Display GetDisplay(int index)
    {
        if (_reported.Count == 0 && index == 0) return new Display(Width, Height, Width, Height);
        if ((uint)index >= (uint)_reported.Count) throw new ArgumentOutOfRangeException(nameof(index), $"there are {DisplayCount} displays");
        return _reported[index];
    }

    internal void Report(InputSample sample)
    {
        Dpi = float.IsFinite(sample.Dpi) && sample.Dpi > 0 ? sample.Dpi : 0;
        if (_reported.SequenceEqual(sample.Displays)) return;
        _reported.Clear();
        _reported.AddRange(sample.Displays);
    }
}

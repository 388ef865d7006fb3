namespace Halyard.Host.Rendering;

public enum StencilCompare { Always, Equal, NotEqual, Less, LessEqual, Greater, GreaterEqual, Never }

public enum StencilOperation { Keep, Zero, Replace, IncrementSaturate, DecrementSaturate, Invert }

/// <summary>
/// How a batch reads and writes the stencil buffer. Masks write their depth into it; what they enclose draws
/// only where the stencil equals that depth. <see cref="None"/> leaves the stencil alone.
/// </summary>
public readonly record struct StencilState(
    int Reference,
    StencilCompare Compare,
    StencilOperation PassOperation,
    byte ReadMask,
    byte WriteMask,
    bool WritesColor = true)
{
    public static readonly StencilState None = new(0, StencilCompare.Always, StencilOperation.Keep, 255, 0);

    public bool IsActive => this != None;

    /// <summary>Draws only inside <paramref name="depth"/> enclosing masks.</summary>
    public static StencilState Inside(int depth)
    {
        var mask = (byte)((1 << depth) - 1);
        return new StencilState(mask, StencilCompare.Equal, StencilOperation.Keep, mask, 0);
    }

    /// <summary>The mask graphic at <paramref name="depth"/> (1 for the outermost) adds its bit where it is drawn inside its parents.</summary>
    public static StencilState MaskWrite(int depth, bool showGraphic)
    {
        var bit = 1 << (depth - 1);
        var parents = (byte)(bit - 1);
        return new StencilState(bit | parents, StencilCompare.Equal, StencilOperation.Replace, parents, (byte)bit, showGraphic);
    }

    /// <summary>After its children the mask clears its bit again, so siblings after it are not masked.</summary>
    public static StencilState MaskClear(int depth)
    {
        var bit = 1 << (depth - 1);
        var parents = (byte)(bit - 1);
        return new StencilState(parents, StencilCompare.Equal, StencilOperation.Replace, parents, (byte)bit, WritesColor: false);
    }
}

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

    /// <summary>
    /// The stencil a material asks for with the usual property names ("_StencilComp", "_Stencil", "_StencilOp",
    /// "_StencilReadMask", "_StencilWriteMask", "_ColorMask"), as masked images' material variants set them; a
    /// material without "_StencilComp" (or with 0, disabled) leaves <paramref name="fallback"/>.
    /// </summary>
    public static StencilState FromMaterial(Assets.Material? material, StencilState fallback)
    {
        if (material is null || !material.Floats.TryGetValue("_StencilComp", out var comp) || comp < 1) return fallback;
        var compare = (int)comp switch
        {
            1 => StencilCompare.Never,
            2 => StencilCompare.Less,
            3 => StencilCompare.Equal,
            4 => StencilCompare.LessEqual,
            5 => StencilCompare.Greater,
            6 => StencilCompare.NotEqual,
            7 => StencilCompare.GreaterEqual,
            _ => StencilCompare.Always,
        };
        var operation = (int)material.GetFloat("_StencilOp") switch
        {
            1 => StencilOperation.Zero,
            2 => StencilOperation.Replace,
            3 or 6 => StencilOperation.IncrementSaturate,
            4 or 7 => StencilOperation.DecrementSaturate,
            5 => StencilOperation.Invert,
            _ => StencilOperation.Keep,
        };
        byte Mask(string name) => material.Floats.TryGetValue(name, out var v) ? (byte)Math.Clamp((int)v, 0, 255) : (byte)255;
        var writesColor = !material.Floats.TryGetValue("_ColorMask", out var colorMask) || colorMask != 0;
        return new StencilState((int)material.GetFloat("_Stencil"), compare, operation, Mask("_StencilReadMask"), Mask("_StencilWriteMask"), writesColor);
    }

    /// <summary>After its children the mask clears its bit again, so siblings after it are not masked.</summary>
    public static StencilState MaskClear(int depth)
    {
        var bit = 1 << (depth - 1);
        var parents = (byte)(bit - 1);
        return new StencilState(parents, StencilCompare.Equal, StencilOperation.Replace, parents, (byte)bit, WritesColor: false);
    }
}

namespace Halyard.Host.Text;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>Whether lines that do not fit the rectangle's height are dropped or run past it.</summary>
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>Everything besides the text and the box that shapes a text layout.</summary>
public readonly record struct TextSettings()
{
    public Font? Font { get; init; }
    public int FontSize { get; init; } = 14;
    public FontStyle FontStyle { get; init; }
    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get; init; } = 1;
    public TextAnchor Alignment { get; init; } = TextAnchor.UpperLeft;
    public HorizontalWrapMode HorizontalOverflow { get; init; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow { get; init; } = VerticalWrapMode.Truncate;
    /// <summary>Reads colour, bold and italic tags instead of showing them.</summary>
    public bool RichText { get; init; } = true;
    /// <summary>Uses the largest size from <see cref="MinSize"/> to <see cref="MaxSize"/> at which the text fits the box.</summary>
    public bool BestFit { get; init; }
    public int MinSize { get; init; } = 10;
    public int MaxSize { get; init; } = 40;
}

/// <summary>One laid-out line: the index in the text of its first character, its height and the y of its top, in local units.</summary>
public readonly record struct LineInfo(int StartCharIdx, float Height, float TopY);

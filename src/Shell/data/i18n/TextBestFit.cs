using Halyard.Host;
using Halyard.Host.Text;
using Halyard.Host.UI;

namespace Halyard;

/// <summary>
/// The largest font size at which a label's whole text shows inside its rectangle. This is the one place
/// that asks the host's text layout how a text lays out; a new text generator is answered here alone.
/// </summary>
internal static class TextBestFit
{
    /// <summary>Glyph bitmaps land on whole pixels, so a side may stand out by up to one unit.</summary>
    private const float SideTolerance = 1f;

    [ThreadStatic] private static TextLayout? _layout;

    /// <summary>The size from <paramref name="maxFontSize"/> down to 1 at which every character is visible, or none.</summary>
    public static int? LargestFittingSize(Text label, int maxFontSize)
    {
        if (label.Font is null) return null;
        var rect = label.RectTransform.Rect;
        var layout = _layout ??= new TextLayout();
        var settings = label.GetGenerationSettings() with { BestFit = false };
        for (var size = maxFontSize; size >= 1; size--)
        {
            layout.Build(label.Content, settings with { FontSize = size }, rect, label.PixelsPerUnit);
            if (AllCharactersVisible(layout, rect)) return size;
        }
        return null;
    }

    /// <summary>Every line within the rectangle's height, and no glyph past its sides.</summary>
    private static bool AllCharactersVisible(TextLayout layout, Rect rect)
    {
        if (layout.PreferredHeight > rect.Height) return false;
        foreach (ref readonly var quad in layout.Quads)
            if (quad.Local.X < rect.X - SideTolerance || quad.Local.X + quad.Local.Width > rect.X + rect.Width + SideTolerance) return false;
        return true;
    }
}

using Halyard.Host.Text;
using Halyard.Host.UI;

namespace Halyard;

/// <summary>
/// The largest font size at which a label's whole text shows inside its rectangle, as the host's text generator
/// lays it out with the label's own settings: the size at which the generator's visible characters are the
/// whole text.
/// </summary>
internal static class TextBestFit
{
    [ThreadStatic] private static TextLayout? _generator;

    /// <summary>The size from <paramref name="maxFontSize"/> down to 0 at which every character is visible, or none.</summary>
    public static int? LargestFittingSize(Text label, int maxFontSize)
    {
        if (label.Font is null) return null;
        var text = label.Content;
        var rect = label.RectTransform.Rect;
        var generator = _generator ??= new TextLayout();
        // The element's own best fit would pick a size of its own within its range; the sizes tried here are the ones laid out.
        var settings = label.GetGenerationSettings() with { BestFit = false };
        for (var size = maxFontSize; size >= 0; size--)
        {
            generator.Build(text, settings with { FontSize = size }, rect, label.PixelsPerUnit);
            if (generator.CharacterCountVisible == text.Length) return size;
        }
        return null;
    }
}

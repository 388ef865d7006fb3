using System.Globalization;
using Halyard.Host;
using Halyard.Host.Text;
using Halyard.Host.UI;

namespace Halyard;

/// <summary>Measuring and shortening texts with a text element's own layout settings, and colour and emoji parsing.</summary>
public static partial class Helper
{
    private const string Ellipsis = "...";

    /// <summary>Cuts <paramref name="content"/> to its first line followed by "..." when it needs more than one line in <paramref name="text"/>'s box.</summary>
    public static string TextEllipsis(Text text, string content)
    {
        var box = text.RectTransform.Rect;
        var layout = LayOut(text, content, box with { Height = box.Height * 2 });
        if (layout.LineCount < 2) return content;
        var end = Math.Max(0, layout.Lines[1].StartCharIdx - 1);
        // Never leave half of a character that takes two code units.
        if (end > 0 && char.IsHighSurrogate(content[end - 1])) end--;
        return content[..end] + Ellipsis;
    }

    /// <summary>The height <paramref name="content"/> takes in <paramref name="text"/>, in the element's own units.</summary>
    public static float GetTextHeight(Text text, string content) => LayOut(text, content, text.RectTransform.Rect).PreferredHeight;

    /// <summary>The unwrapped width of <paramref name="content"/> in <paramref name="text"/>, in the element's own units.</summary>
    public static float GetTextWidth(Text text, string content) => LayOut(text, content, text.RectTransform.Rect).PreferredWidth;

    // The layout reports local units: the pixels-per-unit division is already in it.
    private static TextLayout LayOut(Text text, string content, Rect box)
    {
        var layout = new TextLayout();
        layout.Build(content, text.GetGenerationSettings(), box, text.PixelsPerUnit);
        return layout;
    }

    public static bool TextContainEomji(string content) => EmoijFilter.Any(r => r.IsMatch(content));

    /// <summary>"#RRGGBB" (every "#" dropped) as an opaque colour.</summary>
    public static Color HexToColor(string hex)
    {
        hex = hex.Replace("#", "");
        float Byte(int at) => byte.Parse(hex.AsSpan(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        return new Color(Byte(0), Byte(2), Byte(4), 1);
    }
}

using System.Globalization;

namespace Halyard.Host.Text;

/// <summary>
/// The markup a rich text understands: &lt;color=#RRGGBB[AA]&gt; or a colour name, &lt;b&gt; and &lt;i&gt;, each closed by
/// its end tag. Anything else, including a tag that does not parse, is shown as it is written.
/// </summary>
internal static class RichText
{
    private static readonly Dictionary<string, Color32> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0, 0, 0), ["white"] = new(255, 255, 255), ["red"] = new(255, 0, 0), ["green"] = new(0, 128, 0),
        ["lime"] = new(0, 255, 0), ["blue"] = new(0, 0, 255), ["yellow"] = new(255, 255, 0), ["cyan"] = new(0, 255, 255),
        ["magenta"] = new(255, 0, 255), ["grey"] = new(128, 128, 128), ["gray"] = new(128, 128, 128), ["orange"] = new(255, 165, 0),
    };

    public enum TagKind { None, Color, EndColor, Bold, EndBold, Italic, EndItalic }

    /// <summary>The tag starting at <paramref name="at"/>, if there is one, with its length and colour.</summary>
    public static (TagKind Kind, int Length, Color32 Color) TagAt(string text, int at)
    {
        if (text[at] != '<') return default;
        var close = text.IndexOf('>', at + 1);
        if (close < 0) return default;
        var body = text.AsSpan(at + 1, close - at - 1);
        var length = close - at + 1;
        switch (body)
        {
            case "b": return (TagKind.Bold, length, default);
            case "/b": return (TagKind.EndBold, length, default);
            case "i": return (TagKind.Italic, length, default);
            case "/i": return (TagKind.EndItalic, length, default);
            case "/color": return (TagKind.EndColor, length, default);
        }
        if (!body.StartsWith("color=")) return default;
        var value = body["color=".Length..].Trim('"').ToString();
        return ParseColor(value) is { } color ? (TagKind.Color, length, color) : default;
    }

    private static Color32? ParseColor(string value)
    {
        if (Named.TryGetValue(value, out var named)) return named;
        if (!value.StartsWith('#') || (value.Length != 7 && value.Length != 9)) return null;
        if (!uint.TryParse(value.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgba)) return null;
        if (value.Length == 7) rgba = rgba << 8 | 0xFF;
        return new Color32((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
    }
}

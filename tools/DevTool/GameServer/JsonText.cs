using System.Globalization;
using System.Text;

namespace Halyard.DevTool.GameServer;

/// <summary>
/// JSON written by hand where the server must keep a client's text as it came: the serialisers escape
/// every non-ASCII character as \uXXXX, which makes a chat line up to six times longer on the wire.
/// </summary>
public static class JsonText
{
    /// <summary>A JSON string literal; only the quote, the backslash, control characters and lone surrogates are escaped.</summary>
    public static string Quote(string text)
    {
        var quoted = new StringBuilder(text.Length + 2).Append('"');
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '"' || c == '\\') quoted.Append('\\').Append(c);
            else if (c < ' ' || IsLoneSurrogate(text, i)) quoted.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else quoted.Append(c);
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) quoted.Append(text[++i]);
        }
        return quoted.Append('"').ToString();
    }

    /// <summary>
    /// The object text with one more member at its end, everything else exactly as it was. The text must be
    /// a JSON object that does not have the member yet.
    /// </summary>
    public static string WithMember(string objectText, string name, string valueJson)
    {
        var body = objectText.AsSpan().TrimEnd();
        if (body.Length == 0 || body[^1] != '}') throw new ArgumentException("not a JSON object", nameof(objectText));
        body = body[..^1].TrimEnd();
        var separator = body[^1] == '{' ? "" : ",";
        return string.Concat(body, separator, Quote(name) + ":" + valueJson + "}");
    }

    private static bool IsLoneSurrogate(string text, int i) =>
        char.IsHighSurrogate(text[i]) ? i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])
        : char.IsLowSurrogate(text[i]) && (i == 0 || !char.IsHighSurrogate(text[i - 1]));
}

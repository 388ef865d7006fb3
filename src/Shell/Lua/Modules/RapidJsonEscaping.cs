using System.Text.Encodings.Web;

namespace Halyard;

/// <summary>
/// The one escaping policy of the rapidjson module: only what JSON requires is escaped (the quote, the
/// backslash and the control characters below U+0020); every other character, Chinese and emoji alike, is
/// written as its UTF-8 bytes. Decoding reads any escape, so decode(encode(v)) gives v back, and encoding a
/// decoded text gives the text back when it was written the same way.
/// </summary>
internal sealed class RapidJsonEscaping : JavaScriptEncoder
{
    public static readonly RapidJsonEscaping Instance = new();

    private RapidJsonEscaping() { }

    public override int MaxOutputCharactersPerInputCharacter => 6;

    public override bool WillEncode(int unicodeScalar) => unicodeScalar is < 0x20 or '"' or '\\';

    public override unsafe int FindFirstCharacterToEncode(char* text, int textLength)
    {
        for (var i = 0; i < textLength; i++)
            if (WillEncode(text[i])) return i;
        return -1;
    }

    public override unsafe bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
    {
        var escaped = Escape(unicodeScalar);
        numberOfCharactersWritten = 0;
        if (escaped.Length > bufferLength) return false;
        for (var i = 0; i < escaped.Length; i++) buffer[i] = escaped[i];
        numberOfCharactersWritten = escaped.Length;
        return true;
    }

    private static string Escape(int scalar) => scalar switch
    {
        '"' => "\\\"",
        '\\' => "\\\\",
        '\n' => "\\n",
        '\r' => "\\r",
        '\t' => "\\t",
        '\b' => "\\b",
        '\f' => "\\f",
        < 0x20 => $"\\u{scalar:x4}",
        _ => char.ConvertFromUtf32(scalar),
    };
}

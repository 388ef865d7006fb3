/*
 * Turns a field's default text into a long, double, bool, byte array or PbEnumValue, chosen by
 * field kind. PbField's constructor calls Parse when a default is declared and keeps the result;
 * Parse hands bytes text to Unescape.
 */
using System.Globalization;
using System.Text;
using Google.Protobuf.Reflection;

namespace Halyard;

/// <summary>A declared default as descriptors write it (decimal numbers, "inf" and "nan", true or false, an enum
/// value's name, bytes C-escaped) read into the value scripts get.</summary>
internal static class PbDefaultValue
{
    /// <summary>
    /// An enum kind needs a non-null enumType; a name it lacks gives the first declared value.
    /// Unsigned 64-bit text keeps its bits, so 18446744073709551615 becomes -1. Malformed numbers
    /// throw.
    /// </summary>
    public static object Parse(FieldType kind, string text, PbEnumType? enumType) => kind switch
    {
        FieldType.Double or FieldType.Float => text switch
        {
            "inf" => double.PositiveInfinity,
            "-inf" => double.NegativeInfinity,
            "nan" => double.NaN,
            _ => double.Parse(text, CultureInfo.InvariantCulture),
        },
        FieldType.UInt64 or FieldType.Fixed64 => unchecked((long)ulong.Parse(text, CultureInfo.InvariantCulture)),
        FieldType.Bool => text == "true",
        FieldType.String => Encoding.UTF8.GetBytes(text),
        FieldType.Bytes => Unescape(text),
        FieldType.Enum => enumType!.ByName(text) ?? enumType.First,
        _ => long.Parse(text, CultureInfo.InvariantCulture),
    };

    private static byte[] Unescape(string text)
    {
        var bytes = new List<byte>(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            // A backslash that ends the text escapes nothing and is kept as itself.
            if (c != '\\' || i + 1 == text.Length)
            {
                // Both halves of a surrogate pair must be encoded together; alone, each would
                // become a replacement character.
                var length = char.IsSurrogatePair(text, i) ? 2 : 1;
                bytes.AddRange(Encoding.UTF8.GetBytes(text.Substring(i, length)));
                i += length - 1;
                continue;
            }
            c = text[++i];
            if (c is >= '0' and <= '7')
            {
                var value = 0;
                // Starts at the digit already in c: \303 gives 3*64 + 0*8 + 3 = 195.
                for (var n = 0; n < 3 && i < text.Length && text[i] is >= '0' and <= '7'; n++, i++) value = value * 8 + (text[i] - '0');
                bytes.Add((byte)value);
                // The digit loop ends one past the escape and the outer loop steps again, so
                // without this the next character would be skipped.
                i--;
            }
            else if (c == 'x')
            {
                var value = 0;
                var digits = 0;
                // With no hex digit after the x, value stays 0 and a zero byte is added.
                for (i++; i < text.Length && digits < 2 && Uri.IsHexDigit(text[i]); i++, digits++) value = value * 16 + Convert.ToInt32(text[i].ToString(), 16);
                bytes.Add((byte)value);
                i--;
            }
            else
            {
                bytes.Add(c switch
                {
                    'n' => (byte)'\n',
                    'r' => (byte)'\r',
                    't' => (byte)'\t',
                    'a' => 7,
                    'b' => 8,
                    'f' => 12,
                    'v' => 11,
                    _ => (byte)c,
                });
            }
        }
        return bytes.ToArray();
    }
}

using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using Halyard.Host;

namespace Halyard;

internal enum PieceKind : byte { Literal, String, Int, Float, Percent, Unknown, Unclosed }

/// <summary>
/// One piece of a placeholder text: a literal run of the source, a placeholder with its name, type and
/// options as read, or the "{" that is never closed (the formatter raises when it gets there, after the
/// placeholders before it, as a reading from left to right does).
/// </summary>
internal readonly record struct TextPiece(PieceKind Kind, int Start, int Length)
{
    public string Name { get; init; } = "";
    /// <summary>The placeholder as written between its braces, blanks taken out: what errors and warnings quote.</summary>
    public string Inside { get; init; } = "";
    /// <summary>The last option holding an "f": a standard number format such as "f2".</summary>
    public string? Format { get; init; }
    public bool Abs { get; init; }
    /// <summary>A "string" placeholder with the option "i18n": its value is a text id.</summary>
    public bool LooksUp { get; init; }
    /// <summary>A number's options are none, a format, "abs", or a format and "abs".</summary>
    public bool ValidNumberOptions { get; init; }
}

/// <summary>
/// A text with named placeholders, read once into its pieces. The texts read last are kept in a table of
/// <see cref="Slots"/> entries, each text in the one slot its hash gives, so the cache never grows and a
/// lookup is a hash of a few characters and one comparison. A table swapped by scripts between threads at
/// worst reads a text again.
/// </summary>
internal sealed class ParsedPlaceholderText
{
    private const int Slots = 1024;
    private static readonly ParsedPlaceholderText?[] Cache = new ParsedPlaceholderText?[Slots];

    static ParsedPlaceholderText() => ProcessState.Register(() => Array.Clear(Cache));

    private ParsedPlaceholderText(string source, TextPiece[] pieces, int unknownCount, string? firstUnknown)
    {
        Source = source;
        Pieces = pieces;
        UnknownCount = unknownCount;
        FirstUnknown = firstUnknown;
    }

    public string Source { get; }
    public TextPiece[] Pieces { get; }
    /// <summary>Placeholders of a type the formatter does not know, and the first of them as written.</summary>
    public int UnknownCount { get; }
    public string? FirstUnknown { get; }

    public static ParsedPlaceholderText Of(string source)
    {
        var slot = SlotOf(source);
        var kept = Volatile.Read(ref Cache[slot]);
        if (kept is not null && (ReferenceEquals(kept.Source, source) || kept.Source == source)) return kept;
        var parsed = Parse(source);
        Volatile.Write(ref Cache[slot], parsed);
        return parsed;
    }

    /// <summary>The length and three 4-character words (start, middle, end): texts share a slot only when alike there too.</summary>
    private static int SlotOf(string source)
    {
        var hash = (ulong)source.Length * 0x9E3779B97F4A7C15;
        var bytes = MemoryMarshal.AsBytes(source.AsSpan());
        if (bytes.Length >= 8)
        {
            hash = Mix(hash, BinaryPrimitives.ReadUInt64LittleEndian(bytes));
            hash = Mix(hash, BinaryPrimitives.ReadUInt64LittleEndian(bytes[(bytes.Length / 2 & ~1)..]));
            hash = Mix(hash, BinaryPrimitives.ReadUInt64LittleEndian(bytes[^8..]));
        }
        else
        {
            foreach (var c in source) hash = Mix(hash, c);
        }
        return (int)(hash >> 32 ^ hash) & (Slots - 1);
    }

    private static ulong Mix(ulong hash, ulong word) => BitOperations.RotateLeft(hash ^ word * 0xC2B2AE3D27D4EB4F, 29) * 0x165667B19E3779F9;

    private static ParsedPlaceholderText Parse(string source)
    {
        var pieces = new List<TextPiece>();
        var (unknownCount, firstUnknown) = (0, (string?)null);
        var position = 0;
        while (true)
        {
            var open = source.IndexOf('{', position);
            if (open < 0) break;
            if (open > position) pieces.Add(new TextPiece(PieceKind.Literal, position, open - position));
            var close = source.IndexOf('}', open + 1);
            if (close < 0)
            {
                pieces.Add(new TextPiece(PieceKind.Unclosed, open, 0));
                position = source.Length;
                break;
            }
            var piece = Placeholder(source, open, close);
            if (piece.Kind == PieceKind.Unknown && unknownCount++ == 0) firstUnknown = piece.Inside;
            pieces.Add(piece);
            position = close + 1;
        }
        if (position < source.Length) pieces.Add(new TextPiece(PieceKind.Literal, position, source.Length - position));
        return new ParsedPlaceholderText(source, [.. pieces], unknownCount, firstUnknown);
    }

    /// <summary>"name,type,option/option" between the braces at <paramref name="open"/> and <paramref name="close"/>.</summary>
    private static TextPiece Placeholder(string source, int open, int close)
    {
        var text = source.AsSpan(open + 1, close - open - 1);
        var inside = text.ContainsAny(" \t\r\n") ? string.Concat(text.ToString().Split([' ', '\t', '\r', '\n'])) : text.ToString();
        var all = inside.AsSpan();
        var comma = all.IndexOf(',');
        var name = comma < 0 ? all : all[..comma];
        var rest = comma < 0 ? [] : all[(comma + 1)..];
        comma = rest.IndexOf(',');
        var type = comma < 0 ? rest : rest[..comma];
        var options = comma < 0 ? [] : rest[(comma + 1)..];
        var optionCount = comma < 0 ? 0 : options.Count('/') + 1;
        string? format = null;
        var (abs, looksUp) = (false, false);
        if (optionCount > 0)
        {
            foreach (var range in options.Split('/'))
            {
                var option = options[range];
                if (option.Contains('f')) format = option.ToString();
                else if (option.SequenceEqual("abs")) abs = true;
                if (option.SequenceEqual("i18n")) looksUp = true;
            }
        }
        PieceKind kind = type switch
        {
            "string" => PieceKind.String,
            "int" => PieceKind.Int,
            "float" => PieceKind.Float,
            "percent" => PieceKind.Percent,
            _ => PieceKind.Unknown,
        };
        var validNumberOptions = optionCount == 0 || (optionCount == 1 && (format is not null || abs)) || (optionCount == 2 && format is not null && abs);
        return new TextPiece(kind, open, close + 1 - open)
        {
            Name = name.ToString(),
            Inside = inside,
            Format = format,
            Abs = abs,
            LooksUp = looksUp,
            ValidNumberOptions = validNumberOptions,
        };
    }
}

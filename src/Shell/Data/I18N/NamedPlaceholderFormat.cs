using System.Globalization;
using System.Runtime.CompilerServices;
using Vantor;

namespace Halyard;

/// <summary>
/// The placeholder formatter behind <see cref="StringExtension.MyFormat"/>. A text is read once into its
/// <see cref="ParsedPlaceholderText"/> (kept in a small cache, since the same texts come back every frame),
/// then each call writes its pieces into a stack buffer: the result is the only allocation. Blanks inside
/// braces are ignored.
/// </summary>
internal static class NamedPlaceholderFormat
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;
    // A warning quotes this much of a text: enough to find it, without a long text's every character per call.
    private const int QuotedCharacters = 120;

    public static string Format(string source, Dictionary<string, object>? values)
    {
        if (!source.Contains('{')) return source;
        var parsed = ParsedPlaceholderText.Of(source);
        var names = new Names(values);
        var output = new DefaultInterpolatedStringHandler(source.Length, 0, Invariant, stackalloc char[256]);
        foreach (ref readonly var piece in parsed.Pieces.AsSpan())
        {
            if (piece.Kind == PieceKind.Literal) output.AppendFormatted(source.AsSpan(piece.Start, piece.Length));
            else AppendPlaceholder(ref output, source, in piece, names);
        }
        if (parsed.UnknownCount > 0) WarnOnce(source, parsed);
        return output.ToStringAndClear();
    }

    /// <summary>One warning per text, however many placeholders it has of types the formatter does not know.</summary>
    private static void WarnOnce(string source, ParsedPlaceholderText parsed)
    {
        var quoted = source.Length <= QuotedCharacters ? source : source[..QuotedCharacters] + $"… ({source.Length} characters)";
        Log.Warning("[I18N] MyFormat: unknown placeholder type in {{{0}}}{1} of \"{2}\"; they are left empty",
            parsed.FirstUnknown, parsed.UnknownCount == 1 ? "" : $" and {parsed.UnknownCount - 1} more placeholders", quoted);
    }

    private static void AppendPlaceholder(ref DefaultInterpolatedStringHandler output, string source, in TextPiece piece, in Names values)
    {
        if (piece.Kind == PieceKind.Unclosed) throw new FormatException($"MyFormat: the '{{' at {piece.Start} is never closed in \"{source}\"");
        try
        {
            switch (piece.Kind)
            {
                case PieceKind.String: AppendString(ref output, values.Find(piece.Name, source) as string, in piece); break;
                case PieceKind.Int: AppendInt(ref output, values.Find(piece.Name, source), in piece); break;
                case PieceKind.Float: AppendFloat(ref output, StringExtension.ToFloat(values.Find(piece.Name, source)), in piece, ""); break;
                case PieceKind.Percent: AppendFloat(ref output, StringExtension.ToFloat(values.Find(piece.Name, source)) * 100, in piece, "%"); break;
                    // An unknown type: an empty text keeps the later values in their own places.
            }
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            throw new FormatException($"MyFormat: {{{piece.Inside}}} of \"{source}\": {e.Message}", e);
        }
    }

    private static void AppendString(ref DefaultInterpolatedStringHandler output, string? text, in TextPiece piece)
    {
        if (piece.LooksUp) text = I18N.GetText(text);
        output.AppendFormatted(text);
    }

    private static void AppendInt(ref DefaultInterpolatedStringHandler output, object value, in TextPiece piece)
    {
        var number = value is int whole ? whole : Convert.ToInt32(value, Invariant);
        if (piece.Format is not null) return;
        output.AppendFormatted(piece.Abs ? Math.Abs(number) : number);
    }

    /// <summary>No option: the default text; a format, "abs", or both: as they say; any other set of options: nothing.</summary>
    private static void AppendFloat(ref DefaultInterpolatedStringHandler output, float number, in TextPiece piece, string suffix)
    {
        if (!piece.ValidNumberOptions) return;
        if (piece.Abs) number = Math.Abs(number);
        if (piece.Format is null) output.AppendFormatted(number, "G7");
        else AppendNumber(ref output, number, piece.Format);
        output.AppendLiteral(suffix);
    }

    private static void AppendNumber(ref DefaultInterpolatedStringHandler output, float number, string format)
    {
        Span<char> buffer = stackalloc char[64];
        if (number.TryFormat(buffer, out var written, format, Invariant)) output.AppendFormatted(buffer[..written]);
        else output.AppendFormatted(number.ToString(format, Invariant));
    }

    /// <summary>The values by name.</summary>
    private readonly struct Names(Dictionary<string, object>? values)
    {
        /// <summary>No values at all (a script passing nil) leaves every name missing.</summary>
        public object Find(string name, string source)
        {
            object? value = null;
            var found = values?.TryGetValue(name, out value) == true;
            return found ? value! : throw new KeyNotFoundException($"MyFormat: no value named '{name}' for a placeholder of \"{source}\"");
        }
    }
}

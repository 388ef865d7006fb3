using System.Globalization;
using System.Runtime.CompilerServices;
using Vantor;

namespace Halyard;

/// <summary>
/// The placeholder formatter behind <see cref="StringExtension.MyFormat"/>. One pass over the source into a
/// stack buffer: names are looked up as spans and numbers formatted in place, so the result is the only
/// allocation. Blanks inside braces are ignored.
/// </summary>
internal static class NamedPlaceholderFormat
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;
    // A warning quotes this much of a text: enough to find it, without a long text's every character per call.
    private const int QuotedCharacters = 120;

    public static string Format(string source, Dictionary<string, object>? values)
    {
        if (!source.Contains('{')) return source;
        var names = new Names(values);
        var output = new DefaultInterpolatedStringHandler(source.Length, 0, Invariant, stackalloc char[256]);
        var unknown = new UnknownTypes();
        var position = 0;
        while (true)
        {
            var open = source.IndexOf('{', position);
            if (open < 0) break;
            output.AppendFormatted(source.AsSpan(position, open - position));
            var close = source.IndexOf('}', open + 1);
            if (close < 0) throw new FormatException($"MyFormat: the '{{' at {open} is never closed in \"{source}\"");
            AppendPlaceholder(ref output, source, open, close, names, ref unknown);
            position = close + 1;
        }
        output.AppendFormatted(source.AsSpan(position));
        if (unknown.Count > 0) WarnOnce(source, unknown);
        return output.ToStringAndClear();
    }

    /// <summary>One warning per text, however many placeholders it has of types the formatter does not know.</summary>
    private static void WarnOnce(string source, UnknownTypes unknown)
    {
        var quoted = source.Length <= QuotedCharacters ? source : source[..QuotedCharacters] + $"… ({source.Length} characters)";
        Log.Warning("[I18N] MyFormat: unknown placeholder type in {{{0}}}{1} of \"{2}\"; they are left empty",
            unknown.First, unknown.Count == 1 ? "" : $" and {unknown.Count - 1} more placeholders", quoted);
    }

    private static void AppendPlaceholder(ref DefaultInterpolatedStringHandler output, string source, int open, int close, in Names values, ref UnknownTypes unknown)
    {
        ReadOnlySpan<char> inside = source.AsSpan(open + 1, close - open - 1);
        if (inside.ContainsAny(" \t\r\n")) inside = string.Concat(inside.ToString().Split([' ', '\t', '\r', '\n'])).AsSpan();
        var placeholder = new Placeholder(inside);
        try
        {
            switch (placeholder.Type)
            {
                case "string": AppendString(ref output, values.Find(placeholder.Name, source) as string, placeholder); break;
                case "int": AppendInt(ref output, values.Find(placeholder.Name, source), placeholder); break;
                case "float": AppendFloat(ref output, StringExtension.ToFloat(values.Find(placeholder.Name, source)), placeholder, ""); break;
                case "percent": AppendFloat(ref output, StringExtension.ToFloat(values.Find(placeholder.Name, source)) * 100, placeholder, "%"); break;
                default:
                    // An empty text keeps the later values in their own places.
                    if (unknown.Count++ == 0) unknown.First = inside.ToString();
                    break;
            }
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            throw new FormatException($"MyFormat: {{{inside}}} of \"{source}\": {e.Message}", e);
        }
    }

    private static void AppendString(ref DefaultInterpolatedStringHandler output, string? text, in Placeholder placeholder)
    {
        foreach (var option in placeholder.Options)
            if (placeholder[option].SequenceEqual("i18n")) text = I18N.GetText(text);
        output.AppendFormatted(text);
    }

    private static void AppendInt(ref DefaultInterpolatedStringHandler output, object value, in Placeholder placeholder)
    {
        var number = Convert.ToInt32(value, Invariant);
        if (placeholder.HasFormat) return;
        output.AppendFormatted(placeholder.HasAbs ? Math.Abs(number) : number);
    }

    /// <summary>No option: the default text; a format, "abs", or both: as they say; any other set of options: nothing.</summary>
    private static void AppendFloat(ref DefaultInterpolatedStringHandler output, float number, in Placeholder placeholder, string suffix)
    {
        var (count, format, abs) = (placeholder.OptionCount, placeholder.HasFormat, placeholder.HasAbs);
        var valid = count == 0 || (count == 1 && (format || abs)) || (count == 2 && format && abs);
        if (!valid) return;
        if (abs) number = Math.Abs(number);
        if (!format) output.AppendFormatted(number, "G7");
        else AppendNumber(ref output, number, placeholder.Format);
        output.AppendLiteral(suffix);
    }

    private static void AppendNumber(ref DefaultInterpolatedStringHandler output, float number, ReadOnlySpan<char> format)
    {
        Span<char> buffer = stackalloc char[64];
        if (number.TryFormat(buffer, out var written, format, Invariant)) output.AppendFormatted(buffer[..written]);
        else output.AppendFormatted(number.ToString(format.ToString(), Invariant));
    }

    /// <summary>The placeholders of unknown type met in one text: how many, and the first as written.</summary>
    private struct UnknownTypes
    {
        public int Count;
        public string? First;
    }

    /// <summary>The values by name, looked up as spans of the source where the dictionary allows it.</summary>
    private readonly struct Names
    {
        private readonly Dictionary<string, object>? _values;
        private readonly Dictionary<string, object>.AlternateLookup<ReadOnlySpan<char>> _bySpan;
        private readonly bool _hasSpanLookup;

        /// <summary>No values at all (a script passing nil) leaves every name missing.</summary>
        public Names(Dictionary<string, object>? values)
        {
            _values = values;
            _hasSpanLookup = values is not null && values.TryGetAlternateLookup(out _bySpan);
        }

        public object Find(ReadOnlySpan<char> name, string source)
        {
            object? value = null;
            var found = _hasSpanLookup ? _bySpan.TryGetValue(name, out value) : _values?.TryGetValue(name.ToString(), out value) == true;
            return found ? value! : throw new KeyNotFoundException($"MyFormat: no value named '{name}' for a placeholder of \"{source}\"");
        }
    }

    /// <summary>"name,type,option/option" as spans of the placeholder text.</summary>
    private readonly ref struct Placeholder
    {
        private readonly ReadOnlySpan<char> _options;

        public Placeholder(ReadOnlySpan<char> text)
        {
            var comma = text.IndexOf(',');
            Name = comma < 0 ? text : text[..comma];
            var rest = comma < 0 ? [] : text[(comma + 1)..];
            comma = rest.IndexOf(',');
            Type = comma < 0 ? rest : rest[..comma];
            _options = comma < 0 ? [] : rest[(comma + 1)..];
            OptionCount = comma < 0 ? 0 : _options.Count('/') + 1;
            foreach (var range in _options.Split('/'))
            {
                var option = _options[range];
                if (option.Contains('f')) Format = option;
                else if (option.SequenceEqual("abs")) HasAbs = true;
            }
        }

        public ReadOnlySpan<char> Name { get; }
        public ReadOnlySpan<char> Type { get; }
        public int OptionCount { get; }
        /// <summary>The last option holding an "f": a standard number format such as "f2".</summary>
        public ReadOnlySpan<char> Format { get; }
        public bool HasFormat => !Format.IsEmpty;
        public bool HasAbs { get; }
        public MemoryExtensions.SpanSplitEnumerator<char> Options => _options.Split('/');
        public ReadOnlySpan<char> this[Range range] => _options[range];
    }
}

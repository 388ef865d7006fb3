using System.Globalization;

namespace Halyard;

/// <summary>Text helpers of the localised texts: named placeholders, number conversion and size texts, all in the invariant culture.</summary>
public static class StringExtension
{
    private const long Mebibyte = 1024 * 1024;

    /// <summary>
    /// Fills placeholders "{name,type}" or "{name,type,option/option}" from <paramref name="values"/>: types
    /// "string" (option "i18n" looks the text up), "int", "float" and "percent" (options "abs" and a number
    /// format such as "f1"). A name without a value, an unclosed "{" or a value of another type raises.
    /// </summary>
    public static string MyFormat(this string source, Dictionary<string, object>? values) => NamedPlaceholderFormat.Format(source, values);

    /// <summary>A 64-bit float narrowed, a 32-bit float as it is, another number converted; anything else raises.</summary>
    public static float ToFloat(object? value) => value switch
    {
        float f => f,
        double d => (float)d,
        // Lua 5.4 hands whole numbers over as 64-bit integers; a rate of 1 is still a number.
        IConvertible c when IsNumber(c.GetTypeCode()) => c.ToSingle(CultureInfo.InvariantCulture),
        _ => throw new InvalidCastException($"ToFloat: {(value is null ? "none" : value.GetType().Name)} is not a number"),
    };

    /// <summary>Whole mebibytes as "{0:f2} mb" from 1 MiB on, else whole kibibytes as "{0:f2} kb".</summary>
    public static string ToSize(long size) => size >= Mebibyte
        ? string.Format(CultureInfo.InvariantCulture, "{0:f2} mb", size / Mebibyte)
        : string.Format(CultureInfo.InvariantCulture, "{0:f2} kb", size / 1024);

    private static bool IsNumber(TypeCode code) => code is >= TypeCode.SByte and <= TypeCode.Decimal;
}

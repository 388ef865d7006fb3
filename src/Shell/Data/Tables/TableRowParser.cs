using System.Globalization;
using System.Numerics;

namespace Halyard;

/// <summary>
/// Typed readers of table cells. Each takes the cell's text and a default text; the default is used when
/// the cell is empty. Numbers are read in the invariant culture (a "." decimal point), so a table reads the
/// same on every device. A text that is not of the asked type raises <see cref="TableCellFormatException"/>.
/// </summary>
public class TableRowParser
{
    // No thousands separators: "1,5" written for one and a half must fail, not read as 15.
    private const NumberStyles FloatStyles = NumberStyles.Float;
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>The value when it is neither none nor empty, else the default.</summary>
    public static string Get_String(string? value, string? defaultValue) => string.IsNullOrEmpty(value) ? defaultValue! : value;

    public static string Get_string(string? value, string? defaultValue) => Get_String(value, defaultValue);

    public static int Get_int(string? value, string? defaultValue) =>
        Number<int>(value, defaultValue, NumberStyles.Integer);

    public static int Get_Int32(string? value, string? defaultValue) => Get_int(value, defaultValue);

    public static uint Get_uint(string? value, string? defaultValue) =>
        Number<uint>(value, defaultValue, NumberStyles.Integer);

    public static float Get_float(string? value, string? defaultValue) =>
        Number<float>(value, defaultValue, FloatStyles);

    public static double Get_double(string? value, string? defaultValue) =>
        Number<double>(value, defaultValue, FloatStyles);

    /// <summary>"true" or "false" in any case (blanks around ignored); otherwise whether the text is a number other than 0.</summary>
    public static bool Get_bool(string? value, string? defaultValue) =>
        bool.TryParse(Get_String(value, defaultValue), out var flag) ? flag : Get_int(value, defaultValue) != 0;

    public static bool Get_Boolean(string? value, string? defaultValue) => Get_bool(value, defaultValue);

    /// <summary>The text split at every ",", empty pieces kept.</summary>
    public static string[] Get_string_array(string? value, string? defaultValue) =>
        (Get_String(value, defaultValue) ?? throw new ArgumentNullException(nameof(value), "neither a cell text nor a default text to split")).Split(',');

    public static Dictionary<string, int> Get_Dictionary_string_int(string? value, string? defaultValue) =>
        GetDictionary<string, int>(value, defaultValue);

    /// <summary>"key:value" pieces separated by ","; empty pieces are skipped and a repeated key keeps the later value.</summary>
    public static Dictionary<TKey, TValue> GetDictionary<TKey, TValue>(string? value, string? defaultValue) where TKey : notnull
    {
        var result = new Dictionary<TKey, TValue>();
        var text = Get_String(value, defaultValue);
        if (string.IsNullOrEmpty(text)) return result;
        foreach (var piece in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = piece.Split(':', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2) throw new TableCellFormatException(text, typeof(Dictionary<TKey, TValue>), $"piece '{piece}' has no value after ':'");
            result[ConvertPart<TKey>(parts[0], text)] = ConvertPart<TValue>(parts[1], text);
        }
        return result;
    }

    /// <summary>The text converted to <typeparamref name="T"/> by the standard conversion, in the invariant culture.</summary>
    public static T ConvertString<T>(string text)
    {
        try
        {
            return (T)Convert.ChangeType(text, typeof(T), Invariant);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            throw new TableCellFormatException(text, typeof(T), e.Message, e);
        }
    }

    /// <summary>A piece of a cell converted; a failure names the whole cell text, the one the row holds.</summary>
    private static T ConvertPart<T>(string part, string text)
    {
        try
        {
            return ConvertString<T>(part);
        }
        catch (TableCellFormatException e)
        {
            throw new TableCellFormatException(text, typeof(T), $"'{part}': {e.Message}", e);
        }
    }

    private static T Number<T>(string? value, string? defaultValue, NumberStyles styles) where T : struct, INumberBase<T>
    {
        var text = Get_String(value, defaultValue);
        if (string.IsNullOrEmpty(text)) return default;
        try
        {
            return T.Parse(text, styles, Invariant);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            throw new TableCellFormatException(text, typeof(T), e.Message, e);
        }
    }
}

/*
 * Checks how TableRowParser turns cell text into typed values, with the default text standing in
 * when the cell is empty. The theories name an accessor by its short name, and Read calls it and
 * flattens the result to culture-independent text, so one table of strings can cover numbers,
 * booleans, arrays and dictionaries. A second theory feeds malformed text and expects
 * TableCellFormatException, and the remaining tests cover null text and a foreign current culture.
 */
using System.Globalization;

namespace Halyard.Shell.Tests.Data;

public class TableRowParserTests
{
    /// <summary>The accessor by its short name, its result as invariant text.</summary>
    private static string Read(string accessor, string? value, string? defaultValue) => accessor switch
    {
        "string" => TableRowParser.Get_string(value, defaultValue),
        "String" => TableRowParser.Get_String(value, defaultValue),
        "int" => TableRowParser.Get_int(value, defaultValue).ToString(CultureInfo.InvariantCulture),
        "Int32" => TableRowParser.Get_Int32(value, defaultValue).ToString(CultureInfo.InvariantCulture),
        "uint" => TableRowParser.Get_uint(value, defaultValue).ToString(CultureInfo.InvariantCulture),
        "float" => TableRowParser.Get_float(value, defaultValue).ToString(CultureInfo.InvariantCulture),
        "double" => TableRowParser.Get_double(value, defaultValue).ToString(CultureInfo.InvariantCulture),
        "bool" => TableRowParser.Get_bool(value, defaultValue).ToString(),
        "Boolean" => TableRowParser.Get_Boolean(value, defaultValue).ToString(),
        "string_array" => string.Join("|", TableRowParser.Get_string_array(value, defaultValue)),
        "Dictionary_string_int" => string.Join(",", TableRowParser.Get_Dictionary_string_int(value, defaultValue).Select(p => $"{p.Key}={p.Value}")),
        _ => throw new ArgumentException(accessor),
    };

    /// <summary>
    /// The default counts only when the cell is empty or null; with both empty, numbers give 0 and
    /// booleans False. In "a:1,b:2,,a:3" the empty pair is skipped and the later a overwrites the
    /// first while keeping its place, hence "a=3,b=2". An array keeps its empty middle item, so
    /// "x,,y" joins to "x||y".
    /// </summary>
    [Theory]
    [InlineData("int", "", "5", "5")]
    [InlineData("int", "", "", "0")]
    [InlineData("int", null, null, "0")]
    [InlineData("int", "7", "5", "7")]
    [InlineData("Int32", " -12 ", "", "-12")]
    [InlineData("uint", "4000000000", "", "4000000000")]
    [InlineData("float", "1.5", "", "1.5")]
    [InlineData("float", "", "2.25", "2.25")]
    [InlineData("double", "-1e3", "", "-1000")]
    [InlineData("bool", "1", "", "True")]
    [InlineData("bool", "0", "", "False")]
    [InlineData("bool", "TRUE", "", "True")]
    [InlineData("Boolean", " false ", "1", "False")]
    [InlineData("bool", "", "", "False")]
    [InlineData("bool", "", "true", "True")]
    [InlineData("string", "", "d", "d")]
    [InlineData("String", "v", "d", "v")]
    [InlineData("string_array", "x,,y", "", "x||y")]
    [InlineData("string_array", "", "", "")]
    [InlineData("Dictionary_string_int", "a:1,b:2,,a:3", "", "a=3,b=2")]
    [InlineData("Dictionary_string_int", "", "k:4", "k=4")]
    [InlineData("Dictionary_string_int", "", "", "")]
    public void Accessors_read_the_cell_or_else_the_default(string accessor, string? value, string? defaultValue, string expected) =>
        Assert.Equal(expected, Read(accessor, value, defaultValue));

    /// <summary>
    /// A default does not rescue malformed text. "99999999999" is a well-formed number but exceeds
    /// the int range, and "1,5" fails because the comma is not accepted as a decimal separator.
    /// </summary>
    [Theory]
    [InlineData("int", "abc")]
    [InlineData("int", "1.5")]
    [InlineData("int", "99999999999")]
    [InlineData("uint", "-1")]
    [InlineData("float", "x1")]
    [InlineData("double", "1,5")]
    [InlineData("bool", "yes")]
    [InlineData("Dictionary_string_int", "a:")]
    [InlineData("Dictionary_string_int", "a")]
    [InlineData("Dictionary_string_int", "a:one")]
    public void A_text_of_another_type_raises_even_with_a_default(string accessor, string value)
    {
        var e = Assert.Throws<TableCellFormatException>(() => Read(accessor, value, "0"));
        Assert.Contains(value, e.Text);
    }

    /// <summary>
    /// Null in both places leaves nothing to split, unlike an empty cell, which the theory above
    /// accepts.
    /// </summary>
    [Fact]
    public void Splitting_no_text_at_all_raises() =>
        Assert.Throws<ArgumentNullException>(() => TableRowParser.Get_string_array(null, null));

    [Fact]
    public void Numbers_read_the_same_whatever_the_current_culture()
    {
        // German uses the comma for decimals and the dot for grouping, so culture-bound parsing
        // could read "1.5" as 15. The finally block restores the culture so that later code does
        // not inherit it.
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal(1.5f, TableRowParser.Get_float("1.5", ""));
            Assert.Equal(1234.5, TableRowParser.Get_double("1234.5", ""));
            Assert.Equal(2.5, TableRowParser.ConvertString<double>("2.5"));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }
}

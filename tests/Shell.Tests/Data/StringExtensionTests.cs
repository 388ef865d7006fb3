/*
 * Pins down how MyFormat fills named, typed placeholders in a text, and also covers ToSize,
 * ToFloat and the edit distance helpers. xunit makes a new instance per test, so the constructor
 * sets the static I18N.TextSet before each one, and Dispose clears it and ends the scope. Theory
 * rows carry a source text, alternating names and values, and the expected result; Values turns
 * the pairs into the dictionary MyFormat takes. Tests of unknown types then read the warnings back
 * from the scope.
 */
using System.Globalization;
using Halyard.Host.Logging;
using Halyard.Shell.Tests.Core;

namespace Halyard.Shell.Tests.Data;

public sealed class StringExtensionTests : IDisposable
{
    private readonly ShellScope _scope = new();

    /// <summary>
    /// The set is static and holds one key, so the i18n rows can show both outcomes: hero.name is
    /// translated, while nobody is missing and comes out as 404:nobody.
    /// </summary>
    public StringExtensionTests() => I18N.TextSet = new Dictionary<string, string> { ["hero.name"] = "阿达" };

    public void Dispose()
    {
        I18N.TextSet = null;
        _scope.Dispose();
    }

    /// <summary>
    /// Names sit at even positions with their values right after them. An odd count would index
    /// past the end, a name that is no string fails the cast, and a repeated name keeps the later
    /// value.
    /// </summary>
    private static Dictionary<string, object> Values(params object[] pairs)
    {
        var values = new Dictionary<string, object>();
        for (var i = 0; i < pairs.Length; i += 2) values[(string)pairs[i]] = pairs[i + 1];
        return values;
    }

    /// <summary>
    /// Options are joined by a slash and their order does not matter: -0.256 with abs/f1 or f1/abs
    /// gives 25.6%. An option the type does not take, or two of the same kind, gives empty text
    /// instead of an error, as with f2 on an int or f1/f2 on a float. A closing brace with no open
    /// one stays as plain text. Note that 2.5 with f0 is expected as 2, not 3.
    /// </summary>
    public static TheoryData<string, object[], string> Placeholders => new()
    {
        { "Lv.{lv,int}", ["lv", 7], "Lv.7" },
        { "{a,int}/{b,int}", ["a", 1, "b", 2], "1/2" },
        { "{p,percent,f1}", ["p", 0.256], "25.6%" },
        { "{p,percent,abs/f1}", ["p", -0.256], "25.6%" },
        { "{p,percent,f1/abs}", ["p", -0.256], "25.6%" },
        { "no braces at all}", [], "no braces at all}" },
        { "{ gold , int } gold", ["gold", 12], "12 gold" },
        { "{n,int,abs}", ["n", -5], "5" },
        { "{n,int,f2}", ["n", 5], "" },
        { "{n,int}", ["n", 7.0], "7" },
        { "{n,int}", ["n", "42"], "42" },
        { "{x,float}", ["x", 1.5f], "1.5" },
        { "{x,float}", ["x", 0.1 + 0.2], "0.3" },
        { "{x,float}", ["x", 3L], "3" },
        { "{x,float,f2}", ["x", 1.5], "1.50" },
        { "{x,float,abs}", ["x", -2.5], "2.5" },
        { "{x,float,abs/f0}", ["x", -2.5], "2" },
        { "{x,float,f1/f2}", ["x", 1.5], "" },
        { "{x,float,abs/abs}", ["x", 1.5], "" },
        { "{x,float,i18n}", ["x", 1.5], "" },
        { "{p,percent}", ["p", 0.5], "50%" },
        { "{p,percent,f1/f2}", ["p", 0.5], "" },
        { "Hi {s,string}!", ["s", "Ada"], "Hi Ada!" },
        { "Hi {s,string,i18n}!", ["s", "hero.name"], "Hi 阿达!" },
        { "Hi {s,string,i18n}!", ["s", "nobody"], "Hi 404:nobody!" },
        { "[{s,string}]", ["s", 5], "[]" },
        { "{a,wat}x{b,int}y", ["b", 2], "x2y" },
        { "{a}-{b,int}", ["b", 2], "-2" },
        { "a}{b,int}}c", ["b", 2], "a}2}c" },
    };

    [Theory]
    [MemberData(nameof(Placeholders))]
    public void Placeholders_take_their_values_by_name_and_type(string source, object[] values, string expected)
    {
        Assert.Equal(expected, source.MyFormat(Values(values)));
        // A text is read once: an equal one formats from what the first reading kept.
        Assert.Equal(expected, new string(source).MyFormat(Values(values)));
    }

    [Fact]
    public void Many_alike_texts_each_keep_their_own_reading()
    {
        // More texts than are kept, differing only between the characters that place them, read twice in turn.
        static string Text(int i, string lv, string name) => $"{new string('.', i % 5)}Lv.{lv} of {i:D5} {name}{new string('!', i % 3)}";
        // Text 7, for example, is "..Lv.{lv,int} of 00007 {name,string}!": 7 % 5 dots in front and
        // 7 % 3 exclamation marks behind. The dots shift the placeholders, so using another text's
        // reading would cut at the wrong places. The same helper, given plain values, builds the
        // expected result.
        var texts = Enumerable.Range(0, 3000).Select(i => Text(i, "{lv,int}", "{name,string}")).ToList();
        for (var round = 0; round < 2; round++)
            foreach (var (text, i) in texts.Select((t, i) => (t, i)))
                Assert.Equal(Text(i, i.ToString(CultureInfo.InvariantCulture), "n" + i), text.MyFormat(Values("lv", i, "name", "n" + i)));
    }

    [Fact]
    public void Numbers_are_written_the_same_whatever_the_current_culture()
    {
        var before = CultureInfo.CurrentCulture;
        // German writes a decimal comma, so formatting that followed the current culture would
        // give 1,5 here.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal("1.5 25.6% 1.50", "{x,float} {p,percent,f1} {x,float,f2}".MyFormat(Values("x", 1.5, "p", 0.256)));
            Assert.Equal("1.00 mb", StringExtension.ToSize(1_572_864));
        }
        finally
        {
            // Put back even when an assertion fails, so that code running later in this context
            // does not inherit the German culture.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void An_unknown_type_gives_no_text_and_a_warning()
    {
        Assert.Equal("ab", "a{x,date}b".MyFormat(Values()));
        Assert.Equal("ab", "a{x,date}b".MyFormat(Values()));
        // Two calls give two warnings, so the warning belongs to each formatting and not just to
        // the first reading of a text. No value named x is given either, yet nothing is raised:
        // the unknown type is settled without looking up the name.
        Assert.Equal(Enumerable.Repeat("[I18N] MyFormat: unknown placeholder type in {x,date} of \"a{x,date}b\"; they are left empty", 2), _scope.Lines.Messages(LogType.Warning));
    }

    [Fact]
    public void A_long_text_full_of_unknown_types_is_one_short_warning()
    {
        // 48 KB of placeholders of an unknown type: once the whole text per placeholder, hundreds of millions of characters.
        var text = string.Concat(Enumerable.Repeat("{n,when} ", 48 * 1024 / 9));
        // Each placeholder leaves nothing behind, so the spaces between them are all that remains.
        Assert.Equal(new string(' ', 48 * 1024 / 9), text.MyFormat(Values()));
        var warning = Assert.Single(_scope.Lines.Messages(LogType.Warning));
        // The first placeholder is quoted and the other 5460 are only counted, which keeps the
        // message short however many there are.
        Assert.StartsWith($"[I18N] MyFormat: unknown placeholder type in {{n,when}} and {48 * 1024 / 9 - 1} more placeholders of \"{{n,when}} {{n,when}} ", warning);
        Assert.EndsWith($"… ({text.Length} characters)\"; they are left empty", warning);
        Assert.True(warning.Length < 300, warning);
    }

    /// <summary>
    /// The last column is a piece the message must contain. An int placeholder reads the string
    /// "42" but not "seven", a float placeholder refuses even "1.5", and 1e12 is beyond the largest
    /// int, 2,147,483,647.
    /// </summary>
    public static TheoryData<string, object[], Type, string> Faults => new()
    {
        { "Lv.{lv,int}", [], typeof(KeyNotFoundException), "no value named 'lv'" },
        { "{a,int} and {b,percent", ["a", 1], typeof(FormatException), "never closed" },
        { "{a,int}", ["a", "seven"], typeof(FormatException), "{a,int}" },
        { "{a,float}", ["a", "1.5"], typeof(FormatException), "{a,float}" },
        { "{a,int}", ["a", 1e12], typeof(FormatException), "{a,int}" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_missing_name_an_open_brace_or_a_value_of_another_type_raises(string source, object[] values, Type exception, string named)
    {
        // The second pass shows that a failed call leaves nothing behind that would let the same
        // text succeed later. Assert.Throws wants the exact exception type, not a derived one.
        for (var i = 0; i < 2; i++) Assert.Contains(named, Assert.Throws(exception, () => source.MyFormat(Values(values))).Message);
    }

    [Fact]
    public void Without_values_every_placeholder_name_is_missing()
    {
        // A null dictionary acts like an empty one: a placeholder raises the missing name, and a
        // text without placeholders comes back as it was.
        Assert.Contains("no value named 'lv'", Assert.Throws<KeyNotFoundException>(() => "Lv.{lv,int}".MyFormat(null)).Message);
        Assert.Equal("plain", "plain".MyFormat(null));
    }

    /// <summary>
    /// The size is divided as a whole number before it is written, so the decimals are zeros: 1023
    /// / 1024 gives 0.00 kb, and 1,572,864, which is one and a half mebibytes, gives 1.00 mb.
    /// </summary>
    [Theory]
    [InlineData(1023L, "0.00 kb")]
    [InlineData(2048L, "2.00 kb")]
    [InlineData(1_572_864L, "1.00 mb")]
    [InlineData(2_097_152L, "2.00 mb")]
    public void Sizes_are_whole_kibibytes_or_mebibytes(long size, string text) => Assert.Equal(text, StringExtension.ToSize(size));

    [Fact]
    public void ToFloat_takes_numbers_only()
    {
        Assert.Equal(0.25f, StringExtension.ToFloat(0.25));
        Assert.Equal(0.5f, StringExtension.ToFloat(0.5f));
        Assert.Equal(3f, StringExtension.ToFloat(3L));
        // Text is not parsed even when it reads as a number, and null raises the same
        // InvalidCastException instead of turning into zero.
        Assert.Throws<InvalidCastException>(() => StringExtension.ToFloat("1.5"));
        Assert.Throws<InvalidCastException>(() => StringExtension.ToFloat(null));
        Assert.Throws<InvalidCastException>(() => StringExtension.ToFloat(true));
    }

    /// <summary>
    /// Likeness is 1 minus the distance over the longer length: kitten and sitting differ by 3 over
    /// 7 characters, about 0.571. Two empty texts would divide zero by zero and are expected to be
    /// fully alike, 1.0.
    /// </summary>
    [Theory]
    [InlineData("book", "back", 2, 0.5)]
    [InlineData("kitten", "sitting", 3, 1 - 3.0 / 7)]
    [InlineData("", "abc", 3, 0.0)]
    [InlineData("abc", "", 3, 0.0)]
    [InlineData("", "", 0, 1.0)]
    [InlineData("same", "same", 0, 1.0)]
    public void Edit_distance_and_likeness(string a, string b, int distance, double likeness)
    {
        Assert.Equal(distance, LevenshteinDistance.Levenshtein_Distance(a, b));
        Assert.Equal(likeness, (double)LevenshteinDistance.LevenshteinDistancePercent(a, b), 10);
    }
}

/*
 * Checks how TextLayout fits text into a box: choosing a size, dropping lines, spacing them, and
 * handling style and colour tags. Each test lays text out through Lay and reads the finished
 * layout: the lines, the quads drawn for glyphs, the visible character count and the preferred
 * size. Expected heights are computed from the font's own line height, so they do not depend on
 * fixed pixel numbers.
 */
using Halyard.Host.Text;

namespace Halyard.Host.Tests.Text;

/// <summary>Best fit, truncation, line metrics, rich text and the missing-glyph box.</summary>
public sealed class TextFittingTests
{
    private static readonly Font BuiltIn = Font.BuiltIn("Arial.ttf");

    /// <summary>
    /// Puts the built-in font into the settings, so callers leave the font out; one they did set
    /// would be replaced.
    /// </summary>
    private static TextLayout Lay(string text, Rect rect, TextSettings settings)
    {
        var layout = new TextLayout();
        layout.Build(text, settings with { Font = BuiltIn }, rect);
        return layout;
    }

    private static readonly TextSettings Fit = new() { BestFit = true, MinSize = 8, MaxSize = 60, FontSize = 30 };

    [Theory]
    [InlineData("OK", 200, 100)]
    [InlineData("a longer English sentence that must wrap over several lines", 200, 100)]
    [InlineData("最佳字号：这段文字会自动缩小，以放进它的方框。", 150, 60)]
    public void Best_fit_takes_the_largest_size_at_which_the_text_fits(string text, float width, float height)
    {
        var box = new Rect(0, 0, width, height);
        var fitted = Lay(text, box, Fit);
        var size = fitted.FontSizeUsed;
        Assert.InRange(size, Fit.MinSize, Fit.MaxSize);
        // The visible count equals the length only if nothing was cut off.
        Assert.Equal(text.Length, fitted.CharacterCountVisible);
        // Half a unit of slack absorbs rounding in the summed line heights.
        Assert.True(fitted.LineCount * BuiltIn.LineHeight(size) <= height + 0.5f, $"size {size} does not fit");
        // Proves that no larger size would do: with best fit off and the size fixed one step
        // higher, some text must be lost. At the maximum there is no higher step to try.
        if (size < Fit.MaxSize)
        {
            var larger = Lay(text, box, Fit with { BestFit = false, FontSize = size + 1 });
            Assert.True(larger.CharacterCountVisible < text.Length, $"size {size + 1} would have fitted too");
        }
    }

    [Fact]
    public void Best_fit_never_goes_below_the_minimum_and_then_truncates()
    {
        // 60 times 11 characters makes 660, far too many for a box of 100 by 40 even at size 8.
        var text = string.Concat(Enumerable.Repeat("many words ", 60));
        var layout = Lay(text, new Rect(0, 0, 100, 40), Fit);
        Assert.Equal(Fit.MinSize, layout.FontSizeUsed);
        // Some text is shown but not all of it: 1 to 659 characters.
        Assert.InRange(layout.CharacterCountVisible, 1, text.Length - 1);
    }

    [Fact]
    public void Truncation_keeps_whole_lines_and_reports_where_each_starts()
    {
        var settings = new TextSettings { FontSize = 20 };
        var lineHeight = BuiltIn.LineHeight(20);
        var text = "first line\nsecond line\nthird line";
        // Room for two and a half lines. The half line is dropped whole, not drawn in part.
        var twoLines = Lay(text, new Rect(0, 0, 500, lineHeight * 2.5f), settings);
        Assert.Equal(2, twoLines.LineCount);
        // "first line" has 10 characters and its line break one more, so the second line starts at
        // 11.
        Assert.Equal([0, 11], twoLines.Lines.Select(l => l.StartCharIdx));
        // Line breaks count as visible characters: 11 for the first line and 12 for the second
        // give 23, where "third" starts.
        Assert.Equal(text.IndexOf("third", StringComparison.Ordinal), twoLines.CharacterCountVisible);
        Assert.Equal(lineHeight, twoLines.Lines[0].Height, 0.01f);
        // Y grows upwards, so the next line's top is the smaller value.
        Assert.Equal(twoLines.Lines[0].TopY - lineHeight, twoLines.Lines[1].TopY, 0.01f);

        var overflow = Lay(text, new Rect(0, 0, 500, lineHeight * 2.5f), settings with { VerticalOverflow = VerticalWrapMode.Overflow });
        Assert.Equal(3, overflow.LineCount);
        Assert.Equal(text.Length, overflow.CharacterCountVisible);
        Assert.Equal(3 * lineHeight, overflow.PreferredHeight, 0.01f);

        var spaced = Lay(text, new Rect(0, 0, 500, 500), settings with { LineSpacing = 1.5f });
        // Spacing scales the distance from one line's top to the next.
        Assert.Equal(1.5f * lineHeight, spaced.Lines[0].TopY - spaced.Lines[1].TopY, 0.01f);
    }

    [Fact]
    public void Rich_text_colours_glyphs_and_hides_its_tags_but_shows_tags_it_does_not_know()
    {
        var layout = Lay("a<color=#FF0000>b<color=lime>c</color>d</color>e<x>", new Rect(0, 0, 500, 100), new TextSettings());
        // ToDictionary throws on duplicate keys, so every character drawn from this text must
        // occur only once.
        var colours = layout.Quads.ToArray().ToDictionary(q => (char)q.Codepoint, q => q.Color);
        Assert.Equal("abcde<x>", string.Concat(layout.Quads.ToArray().Select(q => (char)q.Codepoint)));
        // Null means that no tag set a colour for the glyph.
        Assert.Null(colours['a']);
        Assert.Equal(new Color32(255, 0, 0), colours['b']);
        Assert.Equal(new Color32(0, 255, 0), colours['c']);
        // Closing the inner tag returns to the outer colour, not to none.
        Assert.Equal(new Color32(255, 0, 0), colours['d']);
        Assert.Null(colours['e']);

        var plain = Lay("<b>x</b>", new Rect(0, 0, 500, 100), new TextSettings { RichText = false });
        Assert.Equal("<b>x</b>", string.Concat(plain.Quads.ToArray().Select(q => (char)q.Codepoint)));
    }

    [Fact]
    public void Bold_draws_each_glyph_twice_and_italic_leans_it()
    {
        var normal = Lay("H", new Rect(0, 0, 200, 100), new TextSettings { FontSize = 24 });
        var bold = Lay("<b>H</b>", new Rect(0, 0, 200, 100), new TextSettings { FontSize = 24 });
        var italic = Lay("H", new Rect(0, 0, 200, 100), new TextSettings { FontSize = 24, FontStyle = FontStyle.Italic });
        // Bold is made by a second quad for the same glyph, set slightly to the right, which also
        // widens the text.
        Assert.Equal(2, bold.Quads.Length);
        Assert.True(bold.Quads[1].Local.X > bold.Quads[0].Local.X);
        Assert.True(bold.PreferredWidth > normal.PreferredWidth);
        Assert.Equal(0, normal.Quads[0].Slant);
        Assert.True(italic.Quads[0].Slant > 0);
    }

    [Fact]
    public void A_character_no_font_has_draws_the_missing_glyph_box()
    {
        // U+E000 lies in the private use area, for which the built-in font has no glyph.
        var layout = Lay("\uE000", new Rect(0, 0, 200, 100), new TextSettings { FontSize = 24 });
        var box = Assert.Single(layout.Quads.ToArray());
        // The size limits rule out an empty or tiny glyph, which would leave the missing character
        // unnoticed.
        Assert.True(box.Glyph.Width > 4 && box.Glyph.Height > 8, $"the box is {box.Glyph.Width} x {box.Glyph.Height}");
    }

    [Fact]
    public void Preferred_width_ignores_the_box_and_preferred_height_wraps_at_its_width()
    {
        var settings = new TextSettings { FontSize = 20 };
        var wide = Lay("alpha beta gamma", new Rect(0, 0, 1000, 10), settings);
        // Half the preferred width forces at least two lines, so the preferred height must at
        // least double, although the box is only 10 high.
        var narrow = Lay("alpha beta gamma", new Rect(0, 0, wide.PreferredWidth / 2, 10), settings);
        Assert.Equal(wide.PreferredWidth, narrow.PreferredWidth, 0.01f);
        Assert.True(narrow.PreferredHeight >= 2 * wide.PreferredHeight - 0.01f);
        Assert.Equal(0, narrow.LineCount); // nothing fits a 10 unit high box
    }
}

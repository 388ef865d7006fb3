/*
 * Tests text layout and the font atlas beneath it. Lay builds a layout for a string in a
 * rectangle, and the tests read back its lines, preferred size and glyph quads, which are in local
 * units with Y pointing up. Expected widths are measured by laying out a sample string first, so
 * few assertions depend on exact glyph sizes. Building a layout also rasterises its glyphs into
 * the font's atlas, which the tests on drawing and growth inspect.
 */
using Halyard.Host.Text;

namespace Halyard.Host.Tests.Text;

public sealed class TextLayoutTests
{
    private static readonly Font BuiltIn = Font.BuiltIn("Arial.ttf");

    /// <summary>
    /// The defaults are what most tests need: top left, wrapping, size 20 and one pixel per unit.
    /// Vertical overflow is fixed, so a low rectangle does not become a factor in line counts.
    /// </summary>
    private static TextLayout Lay(string text, Rect rect, TextAnchor anchor = TextAnchor.UpperLeft,
        HorizontalWrapMode wrap = HorizontalWrapMode.Wrap, int size = 20, float ppu = 1f, Font? font = null)
    {
        var layout = new TextLayout();
        layout.Build(text, new TextSettings { Font = font ?? BuiltIn, FontSize = size, Alignment = anchor, HorizontalOverflow = wrap, VerticalOverflow = VerticalWrapMode.Overflow }, rect, ppu);
        return layout;
    }

    /// <summary>
    /// Joins the characters that got a quad, in order. Spaces get none, so "FPS: 60" comes back as
    /// "FPS:60".
    /// </summary>
    private static string Drawn(TextLayout layout) =>
        string.Concat(layout.Quads.ToArray().Select(q => char.ConvertFromUtf32(q.Codepoint)));

    [Fact]
    public void Any_built_in_name_gives_the_bundled_font_with_latin_and_cjk_glyphs()
    {
        // An unknown name gives the very same font object, not a second copy with an atlas of its
        // own.
        Assert.Same(BuiltIn, Font.BuiltIn("SomethingElse.ttf"));
        foreach (var c in "FPS: 60确定")
            Assert.True(c == ' ' || BuiltIn.HasGlyph(c), $"no glyph for '{c}'");
        Assert.False(BuiltIn.HasGlyph(0xE000)); // private use area: the font really answers "missing"
    }

    [Fact]
    public void Latin_and_cjk_glyphs_are_rasterised_into_the_atlas()
    {
        var layout = Lay("FPS: 60 确定", new Rect(0, 0, 400, 40));
        Assert.Equal("FPS:60确定", Drawn(layout));
        var atlas = BuiltIn.Atlas;
        foreach (var quad in layout.Quads.ToArray())
        {
            var g = quad.Glyph;
            // Counts the pixels of the glyph's atlas box that are more than half opaque. An empty
            // box would mean that the quad exists but its glyph was never drawn.
            var covered = 0;
            for (var y = g.AtlasY; y < g.AtlasY + g.Height; y++)
                for (var x = g.AtlasX; x < g.AtlasX + g.Width; x++)
                    if (atlas.Texture.GetPixel(x, y).A > 128) covered++;
            Assert.True(covered > 4, $"'{char.ConvertFromUtf32(quad.Codepoint)}' has {covered} covered pixels");
        }
    }

    [Fact]
    public void The_atlas_grows_and_keeps_glyphs_it_already_holds()
    {
        // A font of its own, so the atlas starts small whatever other tests drew.
        var font = Font.FromFile(Path.Combine(Font.BuiltInFolder, Font.BuiltInFiles[1]));
        var atlas = font.Atlas;
        var first = Lay("确", new Rect(0, 0, 100, 100), size: 90, font: font).Quads[0];
        var widthBefore = atlas.Texture.Width;
        // Many large CJK glyphs overflow a small atlas.
        var many = string.Concat(Enumerable.Range(0x4E00, 120).Select(cp => (char)cp));
        Lay(many, new Rect(0, 0, 2000, 2000), size: 90, font: font);
        Assert.True(atlas.Texture.Width > widthBefore, $"the atlas stayed {widthBefore} wide");
        // Asking again for the same character at the same size must give an equal glyph, so growth
        // has not disturbed the entries already there.
        Assert.Equal(first.Glyph, Lay("确", new Rect(0, 0, 100, 100), size: 90, font: font).Quads[0].Glyph);
    }

    [Fact]
    public void Words_wrap_at_spaces_and_long_words_break_inside()
    {
        var oneLine = Lay("alpha beta gamma", new Rect(0, 0, 1000, 100));
        Assert.Equal(1, oneLine.LineCount);
        var width = oneLine.PreferredWidth;

        // At 70% of the full width two of the three words fit, so only "gamma" moves to the second
        // line.
        var wrapped = Lay("alpha beta gamma", new Rect(0, 0, width * 0.7f, 100));
        Assert.Equal(2, wrapped.LineCount);
        Assert.Equal(width, wrapped.PreferredWidth, 0.01f); // preferred width ignores wrapping
        Assert.Equal(2 * BuiltIn.LineHeight(20), wrapped.PreferredHeight, 0.01f);
        var quads = wrapped.Quads.ToArray();
        // "alpha beta" has no g, so the first one found belongs to the wrapped word. The margin of
        // 5 units allows for the letters' different left edges.
        var gamma = quads.First(q => q.Codepoint == 'g');
        Assert.True(gamma.Local.X < quads[0].Local.X + 5, "the wrapped word starts the second line at the left");
        Assert.True(gamma.Local.Y < quads[0].Local.Y - 10, "the second line is below the first");
        Assert.All(quads, q => Assert.True(q.Local.Max.X <= width * 0.7f + 0.01f));

        // Ten letters without a space in 30 units at size 20 must be split inside the word, and
        // the text drawn shows that none is lost or repeated.
        var narrow = Lay("abcdefghij", new Rect(0, 0, 30, 100));
        Assert.True(narrow.LineCount >= 3);
        Assert.Equal("abcdefghij", Drawn(narrow));

        Assert.Equal(1, Lay("alpha beta gamma", new Rect(0, 0, 10, 100), wrap: HorizontalWrapMode.Overflow).LineCount);
        // "\r\n" counts as one line break: treated as two, it would give four lines.
        Assert.Equal(3, Lay("a\nb\r\nc", new Rect(0, 0, 1000, 100)).LineCount);
    }

    [Fact]
    public void Cjk_text_wraps_between_characters()
    {
        var text = "确定确定确定确定";
        var full = Lay(text, new Rect(0, 0, 1000, 100)).PreferredWidth;
        // Half the width of eight equal characters holds four. The extra unit keeps rounding from
        // pushing the fourth to the next line.
        var wrapped = Lay(text, new Rect(0, 0, full / 2 + 1, 100));
        Assert.Equal(2, wrapped.LineCount);
        var quads = wrapped.Quads.ToArray();
        // Counts the quads clearly higher than the last one, that is, those on the first line.
        Assert.Equal(4, quads.Count(q => q.Local.Y > quads[^1].Local.Y + 5));
    }

    // A break that would start a line with closing punctuation moves back one character, as Chinese typesetting
    // wants; one that would end a line with an opening bracket moves back before the bracket.
    [Theory]
    [InlineData("确定确定确定，确定", "确定确定确定", "确定确定确", "定，确定")]
    [InlineData("确定确定确定？", "确定确定确定", "确定确定确", "定？")]
    [InlineData("确定确定确定。」", "确定确定确定", "确定确定确", "定。」")]
    [InlineData("确定确定确（定）", "确定确定确定", "确定确定确", "（定）")]
    [InlineData("确定确定确定确定", "确定确定确定", "确定确定确定", "确定")]
    // A comma or a full stop within the line is the better break: no word is split.
    [InlineData("发现新版本，需要下载，是否继续？", "发现新版本，需要下载，是否继", "发现新版本，需要下载，", "是否继续？")]
    [InlineData("发现新版本，需要下载更新包吗", "发现新版本，需要下载更新包", "发现新版本，需要下载更新包", "吗")]
    [InlineData("新，需要下载更新包吗", "新，需要下载更新包", "新，需要下载更新包", "吗")]
    public void Cjk_lines_never_start_with_closing_punctuation_nor_end_with_an_opening_bracket(string text, string widthOf, string firstLine, string secondLine)
    {
        // The line is just wide enough for the sample text. In the first row six characters fit,
        // but the seventh is a comma, so the break moves back to five and 定 goes down with it. In
        // the sixth row the comma is 11th of the 14 that fit and the line ends there. In the
        // seventh it is only 6th of 13, so the line is filled instead.
        var width = Lay(widthOf, new Rect(0, 0, 1000, 100)).PreferredWidth + 1;
        var layout = Lay(text, new Rect(0, 0, width, 100));
        Assert.Equal(2, layout.LineCount);
        // The line start is an index into the source text, so slicing there also shows that no
        // character was dropped at the break.
        var split = layout.Lines[1].StartCharIdx;
        Assert.Equal((firstLine, secondLine), (text[..split], text[split..]));
    }

    /// <summary>
    /// Columns run from left to right, but rows count upwards because Y does: row 2 is the top of
    /// the rectangle and row 0 the bottom.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 2)]
    [InlineData(TextAnchor.MiddleCenter, 1, 1)]
    [InlineData(TextAnchor.LowerRight, 2, 0)]
    public void Alignment_places_the_block_inside_the_rectangle(TextAnchor anchor, int column, int row)
    {
        var rect = new Rect(10, 20, 300, 200);
        var layout = Lay("Hi", rect, anchor);
        var quads = layout.Quads.ToArray();
        float left = quads.Min(q => q.Local.X), right = quads.Max(q => q.Local.Max.X);
        float bottom = quads.Min(q => q.Local.Y), top = quads.Max(q => q.Local.Max.Y);
        // For this rectangle the expected X is 10, 160 or 310. The 3 units of tolerance cover the
        // blank margin at the sides of the letters.
        var expectX = column switch { 0 => rect.X, 1 => rect.Center.X, _ => rect.Max.X };
        var centreX = column switch { 0 => left, 1 => (left + right) / 2, _ => right };
        Assert.InRange(centreX, expectX - 3, expectX + 3);
        var lineHeight = BuiltIn.LineHeight(20);
        // The glyphs sit inside the line box, which is at the top, middle or bottom of the rectangle.
        var boxTop = row switch { 2 => rect.Max.Y, 1 => rect.Center.Y + lineHeight / 2, _ => rect.Y + lineHeight };
        // Top and bottom must both fall within a band one line high. For UpperLeft it hangs down
        // from 220, the rectangle's upper edge.
        Assert.InRange(top, boxTop - lineHeight, boxTop + 1);
        Assert.InRange(bottom, boxTop - lineHeight - 1, boxTop);
    }

    [Fact]
    public void Glyphs_are_rasterised_at_the_shown_pixel_size()
    {
        var atUnit = Lay("H", new Rect(0, 0, 200, 100)).Quads[0];
        // Two pixels per unit should double the glyph's height in the atlas, give or take 2 pixels
        // of rounding, while the quad keeps its size in local units.
        var doubled = Lay("H", new Rect(0, 0, 200, 100), ppu: 2f).Quads[0];
        Assert.InRange(doubled.Glyph.Height, atUnit.Glyph.Height * 2 - 2, atUnit.Glyph.Height * 2 + 2);
        Assert.Equal(atUnit.Local.Height, doubled.Local.Height, 1f); // same size in local units
    }

    [Fact]
    public void Fonts_load_from_bytes_and_reject_garbage()
    {
        var latin = File.ReadAllBytes(Path.Combine(Font.BuiltInFolder, Font.BuiltInFiles[0]));
        var font = Font.FromBytes("latin only", latin);
        Assert.Equal("latin only", font.Name);
        // The first bundled file alone has the same metrics as the built-in font, so the fallback
        // face does not affect line height.
        Assert.Equal(BuiltIn.Metrics, font.Metrics);
        Assert.True(font.HasGlyph('F'));
        Assert.False(font.HasGlyph('确')); // only the built-in font's fallback face has CJK
        Assert.Throws<InvalidDataException>(() => Font.FromBytes("junk", new byte[100]));
        Assert.Throws<FileNotFoundException>(() => Font.FromFile("/nonexistent/font.ttf"));
    }
}

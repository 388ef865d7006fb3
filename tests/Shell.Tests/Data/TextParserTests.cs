/*
 * Covers the line-level text helpers: recognising comment lines, decoding backslash escapes and
 * reading key=value text into a dictionary. ParseText builds on the other two rules, since it
 * skips comment lines and decodes escapes in values. It adds to the map it is given, so existing
 * entries stay unless a line repeats their key.
 */
namespace Halyard.Shell.Tests.Data;

public class TextParserTests
{
    /// <summary>
    /// A slash in second place is enough, so "a/b" is a comment, whereas a leading space hides the
    /// hash in " #".
    /// </summary>
    [Theory]
    [InlineData("//x", true)]
    [InlineData("#x", true)]
    [InlineData("/x", true)]
    [InlineData("a/b", true)]
    [InlineData("", true)]
    [InlineData(null, true)]
    [InlineData("ab", false)]
    [InlineData("a", false)]
    [InlineData(" #", false)]
    public void Comment_lines_are_shared_with_the_file_list(string? line, bool comment)
    {
        Assert.Equal(comment, TextParser.IsCommentLine(line));
        if (line is not null) Assert.Equal(comment, FileListText.IsComment(line));
    }

    [Theory]
    [InlineData("a\\tb", "a\tb")]
    [InlineData("\\r\\n\\t", "\r\n\t")]
    [InlineData("\\\\n", "\\\n")]
    [InlineData("plain", "plain")]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("a\\xb", "a\\xb")]
    public void Escapes_decode_to_their_characters(string? line, string decoded) =>
        Assert.Equal(decoded, TextParser.DecodeLine(line));

    [Fact]
    public void Key_value_lines_keep_the_key_as_written_and_trim_the_value()
    {
        // Lines may end in CR, LF or both. "=nokey" and "novalue" are dropped, the second name
        // replaces the first, "a=b=c" splits at its first equals sign, and "x/y=z" is skipped as a
        // comment.
        var map = new Dictionary<string, string> { ["old"] = "kept" };
        TextParser.ParseText("k = v\r\n# note\r//x=1\nname=Ada\\tLovelace \n=nokey\nnovalue\nname=Bo\na=b=c\nx/y=z", map);
        Assert.Equal(new Dictionary<string, string> { ["old"] = "kept", ["k "] = "v", ["name"] = "Bo", ["a"] = "b=c" }, map);

        TextParser.ParseText("t=a\\tb", map);
        Assert.Equal("a\tb", map["t"]);
        // Null text or a null map is accepted and does nothing.
        TextParser.ParseText(null, map);
        TextParser.ParseText("k=v", null);
    }
}

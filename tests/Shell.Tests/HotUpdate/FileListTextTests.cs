/*
 * Pins the file-list format with fixed examples: which lines count as comments, how a line becomes
 * a FileList, and how Parse merges lines into an ordered map while handing bad ones to a callback.
 * The last test covers the equality rules of FileList, which differ between the operators and
 * Equals.
 */
namespace Halyard.Shell.Tests.HotUpdate;

public class FileListTextTests
{
    /// <summary>
    /// The slash rule looks at the second character only: "x/ui/main.ab,abc,3" is a comment, while
    /// "ui/main.ab,abc,3" has its slash one place later and is an entry. The row "a" has no second
    /// character to look at.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("#", true)]
    [InlineData("/", true)]
    [InlineData("# build,1,0", true)]
    [InlineData("//a,b,1", true)]
    [InlineData("x/ui/main.ab,abc,3", true)]
    [InlineData("a", false)]
    [InlineData("ui/main.ab,abc,3", false)]
    public void Comment_lines_are_empty_or_start_with_hash_or_slash_or_have_slash_second(string line, bool comment) =>
        Assert.Equal(comment, FileListText.IsComment(line));

    /// <summary>
    /// Fields after the third are ignored, an empty size reads as 0, and the size may have spaces
    /// or a sign. Path and digest keep their spaces. A size too large for an int rejects the line.
    /// </summary>
    [Theory]
    [InlineData("a,b", null, null, null)]
    [InlineData("a,b,x", null, null, null)]
    [InlineData("a,b,1.5", null, null, null)]
    [InlineData("a,b,3,extra", "a", "b", 3)]
    [InlineData("a,b,", "a", "b", 0)]
    [InlineData("a,b, -7 ", "a", "b", -7)]
    [InlineData("a,b,+7", "a", "b", 7)]
    [InlineData(" a , b ,1", " a ", " b ", 1)]
    [InlineData("a,b,99999999999", null, null, null)]
    public void Lines_need_three_fields_and_an_integer_size(string line, string? path, string? md5, int? size)
    {
        var entry = FileListText.ParseToFileList(line);
        if (path is null)
        {
            Assert.Null(entry);
            return;
        }
        Assert.NotNull(entry);
        Assert.Equal((path, md5, size), (entry.path, entry.md5, (int?)entry.size));
    }

    [Fact]
    public void A_repeated_path_keeps_its_first_place_and_the_later_digest()
    {
        var map = new OrderedDictionary<string, FileList>();
        var bad = new List<string>();
        // The text mixes all three kinds of line break. The second "a" replaces the values but not
        // the position, "z" lacks fields and is reported, and the empty piece after the last break
        // counts as a comment.
        FileListText.Parse("a,1,1\r\nb,2,2\rc,3,3\n#note\na,9,9\nz\n", map, bad.Add);

        Assert.Equal(["a", "b", "c"], map.Keys);
        Assert.Equal("9", map["a"].md5);
        Assert.Equal(9, map["a"].size);
        Assert.Equal(["z"], bad);
    }

    [Fact]
    public void Absent_or_empty_text_adds_nothing()
    {
        var map = new OrderedDictionary<string, FileList>();
        // The callback fails the test if it is called, so neither null nor empty text may report a
        // bad line.
        FileListText.Parse(null, map, _ => Assert.Fail("no line expected"));
        FileListText.Parse("", map, _ => Assert.Fail("no line expected"));
        Assert.Empty(map);
    }

    [Fact]
    public void Equality_operators_compare_digests_while_Equals_is_identity()
    {
        // The two entries share only the digest, so any equality between them must come from it.
        var a = new FileList("x", "d1", 1);
        var b = new FileList("y", "d1", 2);
        FileList? none = null;

        Assert.True(a == b);
        Assert.False(a != b);
        Assert.False(a.Equals(b));
        Assert.False(a == none);
        Assert.True(none == null);
        // Collection lookups use Equals, so b is not found in a list that holds only a.
        Assert.DoesNotContain(b, new List<FileList> { a });
        Assert.Equal("x,d1,1", a.ToFilelistFormat());
    }
}

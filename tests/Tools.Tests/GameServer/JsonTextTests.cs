/*
 * Checks JsonText by exact string comparison, both for quoting a text and for appending a member
 * to an object's text. The quoting table is also parsed by System.Text.Json, so the expected
 * strings are checked independently of Quote.
 */
using System.Text.Json;
using Halyard.DevTool.GameServer;

namespace Halyard.Tools.Tests.GameServer;

public sealed class JsonTextTests
{
    public static TheoryData<string, string> Quotings => new()
    {
        { "plain", "\"plain\"" },
        { "攻城！", "\"攻城！\"" },
        { "flag 🏰", "\"flag 🏰\"" },
        { "say \"hi\" \\ bye", "\"say \\\"hi\\\" \\\\ bye\"" },
        { "line\nend\u0001", "\"line\\u000aend\\u0001\"" },
    };

    [Theory]
    [MemberData(nameof(Quotings))]
    public void Quoting_escapes_only_what_json_requires(string text, string expected)
    {
        Assert.Equal(expected, JsonText.Quote(text));
        // This reads the expected literal, not Quote's output, so a mistake in the table fails
        // here.
        Assert.Equal(text, JsonSerializer.Deserialize<string>(expected));
    }

    [Fact]
    public void A_lone_surrogate_is_escaped_so_that_the_text_stays_valid_utf8()
    {
        // Not theory data: the test runner's own transport of arguments would replace the surrogates.
        Assert.Equal("\"a \\ud800 b\"", JsonText.Quote("a \ud800 b"));
        Assert.Equal("\"a \\udc00\"", JsonText.Quote("a \udc00"));
        Assert.Equal("\"\\ud800\"", JsonText.Quote("\ud800"));
    }

    /// <summary>
    /// Spaces before the closing brace and all text after it are dropped, while inner spacing
    /// stays; an empty object gets no leading comma.
    /// </summary>
    [Theory]
    [InlineData("{\"cmd\":\"say\",\"text\":\"城\"}", "{\"cmd\":\"say\",\"text\":\"城\",\"from\":7}")]
    [InlineData("{ \"cmd\" : 1 }  \n", "{ \"cmd\" : 1,\"from\":7}")]
    [InlineData("{}", "{\"from\":7}")]
    [InlineData("{ }", "{\"from\":7}")]
    public void A_member_is_added_at_the_end_and_the_rest_stays_as_it_was(string objectText, string expected) =>
        Assert.Equal(expected, JsonText.WithMember(objectText, "from", "7"));
}

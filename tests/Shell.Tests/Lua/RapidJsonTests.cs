/*
 * Pins down what the rapidjson module encodes, decodes and refuses. The constructor advances the
 * module's Init and stores the module in the Lua global json, which the test scripts use. JSON
 * input mostly travels through the global text, which spares it a second layer of Lua escaping,
 * while Lua values are pasted into the script as source. Encoding reports failure by raising an
 * error, decoding by returning nil and a message.
 */
namespace Halyard.Shell.Tests.Lua;

public sealed class RapidJsonTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public RapidJsonTests()
    {
        // Init has to come first, because require cannot find rapidjson until then.
        _lua.Module.Init().MoveNext();
        _lua.Run("json = require('rapidjson')");
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The texts have no spare spaces and their keys are already sorted, so comparing them exactly
    /// is fair. 9007199254740993 is 2^53 + 1, which a double cannot hold, so it survives only as an
    /// integer. The empty object and the empty list must stay distinct.
    /// </summary>
    [Theory]
    [InlineData("""{"a":1,"b":[true,false,null],"c":{"d":"e"}}""")]
    [InlineData("""[1,2.5,-3,"x"]""")]
    [InlineData("""{"empty":{},"list":[]}""")]
    [InlineData("""{"text":"登录 ✓ \"quoted\" \\ \n"}""")]
    [InlineData("""{"big":9007199254740993,"small":-0.125}""")]
    public void Decoding_then_encoding_gives_the_text_back(string json)
    {
        _lua.Env["text"] = json;
        Assert.Equal(json, _lua.Eval("return json.encode(json.decode(text), { sort_keys = true })"));
    }

    [Fact]
    public void Decoded_values_are_plain_Lua_values()
    {
        _lua.Env["text"] = """{"n":3,"f":0.5,"s":"中文","t":true,"z":null,"a":[10,20]}""";
        // Null becomes the marker json.null, because a nil field would vanish from the table. The
        // last two results show that lists start at index 1 and have the usual length.
        Assert.Equal(new object?[] { 3L, 0.5, "中文", true, true, 20L, 2L },
            _lua.Run("local v = json.decode(text); return v.n, v.f, v.s, v.t, v.z == json.null, v.a[2], #v.a"));
    }

    /// <summary>
    /// An empty table is ambiguous: it becomes an object unless the option says array, and
    /// json.array or json.object settles it regardless of the option. A table with a gap, such as
    /// keys 1 and 3, becomes an object with text keys.
    /// </summary>
    [Theory]
    [InlineData("{}", null, "{}")]
    [InlineData("{}", "{ empty_table_as_array = true }", "[]")]
    [InlineData("json.array()", null, "[]")]
    [InlineData("json.object({})", "{ empty_table_as_array = true }", "{}")]
    [InlineData("{ 1, 2, 3 }", null, "[1,2,3]")]
    [InlineData("{ [1] = 'a', [3] = 'c' }", "{ sort_keys = true }", """{"1":"a","3":"c"}""")]
    [InlineData("{ b = 1, a = { y = 2, x = 1 } }", "{ sort_keys = true }", """{"a":{"x":1,"y":2},"b":1}""")]
    [InlineData("{ v = json.null }", null, """{"v":null}""")]
    [InlineData("'中'", null, "\"中\"")]
    public void Encoding_follows_the_options(string value, string? options, string expected) =>
        Assert.Equal(expected, _lua.Eval($"return json.encode({value}{(options is null ? "" : ", " + options)})"));

    [Fact]
    public void Pretty_output_is_indented()
    {
        var text = (string)_lua.Eval("return json.encode({ a = { 1 } }, { pretty = true })")!;
        // Line endings are normalised, so the check is on the indentation alone.
        Assert.Equal("{\n  \"a\": [\n    1\n  ]\n}", text.ReplaceLineEndings("\n"));
    }

    /// <summary>
    /// 0/0 is not a number and 1e400 overflows to infinity, and JSON can write neither. The table
    /// that contains itself is stopped by the depth limit, where it would otherwise recurse without
    /// end.
    /// </summary>
    [Theory]
    [InlineData("{ f = print }", "cannot encode a function")]
    [InlineData("0/0", "cannot encode")]
    [InlineData("(function() local t = {}; t.self = t; return t end)()", "nested deeper than 64")]
    [InlineData("'\\255'", "not valid UTF-8")]
    [InlineData("{ ['\\255'] = 1 }", "not valid UTF-8")]
    [InlineData("1e400", "cannot encode")]
    public void Values_without_a_JSON_form_raise_errors(string value, string expected) =>
        Assert.Contains(expected, _lua.Fails($"json.encode({value})").LuaMessage);

    /// <summary>
    /// Covers a missing value, an unclosed list, empty input, text after the first value, and half
    /// of a surrogate pair in a value and in a key.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":}")]
    [InlineData("[1,2")]
    [InlineData("")]
    [InlineData("1 2")]
    [InlineData("[\"\\ud800\"]")]
    [InlineData("{\"\\udc00\":1}")]
    public void Bad_JSON_decodes_to_nil_and_a_message(string text)
    {
        _lua.Env["text"] = text;
        var results = _lua.Run("return json.decode(text)");
        Assert.Null(results[0]);
        Assert.StartsWith("rapidjson.decode: ", (string)results[1]!);
    }

    /// <summary>One policy both ways: what encode refuses, decode refuses, and the other way round.</summary>
    [Theory]
    [InlineData("1e400", "1/0", "out of range", "cannot encode")]
    [InlineData("[-1e400]", "{ -1/0 }", "out of range", "cannot encode")]
    [InlineData("[\"\\255\"]", "{ '\\255' }", "not valid UTF-8", "not valid UTF-8")]
    [InlineData("{\"\\255\":1}", "{ ['\\255'] = 1 }", "", "not valid UTF-8")]
    [InlineData("[\"\\237\\160\\128\"]", "{ '\\237\\160\\128' }", "not valid UTF-8", "not valid UTF-8")]
    public void Decode_refuses_what_encode_refuses(string text, string value, string decodeError, string encodeError)
    {
        // The text is pasted into a quoted Lua string, so Lua turns its decimal escapes into raw
        // bytes before decoding. The bytes 237, 160, 128 would encode the surrogate U+D800, which
        // UTF-8 forbids.
        var results = _lua.Run($"return json.decode('{text}')");
        Assert.Null(results[0]);
        Assert.StartsWith("rapidjson.decode: ", (string)results[1]!);
        Assert.Contains(decodeError, (string)results[1]!);
        Assert.Contains(encodeError, _lua.Fails($"json.encode({value})").LuaMessage);
    }

    [Theory]
    [InlineData(64, true)]
    [InlineData(65, false)]
    public void Nesting_is_limited_to_64_levels_both_ways(int depth, bool allowed)
    {
        // Builds depth lists inside one another: a depth of 2 gives [[]].
        _lua.Env["text"] = new string('[', depth) + new string(']', depth);
        _lua.Env["depth"] = depth;
        var decoded = _lua.Run("return json.decode(text)");
        // The empty array is level 1 and the loop wraps it depth - 1 times, so 64 levels need 63
        // passes. With pcall the first result is true plus the text, or false plus the error, and
        // can be compared with allowed directly.
        var encoded = _lua.Run("local t = json.array(); for i = 2, depth do t = { t } end; return pcall(json.encode, t)");
        Assert.Equal(allowed, decoded[0] is not null);
        Assert.Equal(allowed, encoded[0]);
        if (allowed) Assert.Equal(_lua.Env["text"], encoded[1]);
        else Assert.Contains("nested deeper than 64", (string)encoded[1]!);
    }

    /// <summary>Only the quote, the backslash and control characters are escaped; every other character is itself.</summary>
    [Theory]
    [InlineData("'say \"hi\"'", "\"say \\\"hi\\\"\"")]
    [InlineData("'a\\\\b'", "\"a\\\\b\"")]
    [InlineData("'\\n\\r\\t\\b\\f'", "\"\\n\\r\\t\\b\\f\"")]
    [InlineData("'\\1\\31'", "\"\\u0001\\u001f\"")]
    [InlineData("'登录 😀 \\u{2028} é / <>&'", "\"登录 😀 \u2028 é / <>&\"")]
    public void Encoding_escapes_only_what_JSON_requires(string value, string expected)
    {
        Assert.Equal(expected, _lua.Eval($"return json.encode({value})"));
        // Decoding the expected text must give the original value back, which checks the escapes
        // from the other side.
        _lua.Env["text"] = expected;
        Assert.Equal(true, _lua.Eval($"return json.decode(text) == {value}"));
    }

    [Fact]
    public void Escapes_of_any_character_decode_to_the_character_itself()
    {
        // In a raw string literal the backslashes reach the decoder untouched, so it has to
        // resolve the escapes itself, including the surrogate pair that makes one character.
        // Encoding again then writes the characters plainly.
        _lua.Env["text"] = """["\u767b\u5f55","\ud83d\ude00","\u00e9","\/"]""";
        Assert.Equal("""["登录","😀","é","/"]""", _lua.Eval("return json.encode(json.decode(text))"));
    }
}

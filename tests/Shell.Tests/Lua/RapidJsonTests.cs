namespace Halyard.Shell.Tests.Lua;

public sealed class RapidJsonTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public RapidJsonTests()
    {
        _lua.Module.Init().MoveNext();
        _lua.Run("json = require('rapidjson')");
    }

    public void Dispose() => _lua.Dispose();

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
        Assert.Equal(new object?[] { 3L, 0.5, "中文", true, true, 20L, 2L },
            _lua.Run("local v = json.decode(text); return v.n, v.f, v.s, v.t, v.z == json.null, v.a[2], #v.a"));
    }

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
        Assert.Equal("{\n  \"a\": [\n    1\n  ]\n}", text.ReplaceLineEndings("\n"));
    }

    [Theory]
    [InlineData("{ f = print }", "cannot encode a function")]
    [InlineData("0/0", "cannot encode")]
    [InlineData("(function() local t = {}; t.self = t; return t end)()", "nested deeper than 64")]
    [InlineData("'\\255'", "not valid UTF-8")]
    public void Values_without_a_JSON_form_raise_errors(string value, string expected) =>
        Assert.Contains(expected, _lua.Fails($"json.encode({value})").LuaMessage);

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
}

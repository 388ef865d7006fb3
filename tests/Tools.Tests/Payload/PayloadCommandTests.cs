/*
 * Drives halyard-dev in-process through CommandLine.Run and compares exit code, standard output
 * and standard error, so verb dispatch and usage handling are exercised along with the payload,
 * md5, ab-offset and game-server commands. Run captures both streams in string writers;
 * RunWithInput does the same with Console.In swapped, because the text commands read standard
 * input from the console and not from a parameter. Tests that need files build them in a TempTree,
 * which is disposed at the end of the test.
 */
using System.Text;
using Halyard.DevTool;

namespace Halyard.Tools.Tests.Payload;

public sealed class PayloadCommandTests
{
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = CommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Console.In belongs to the whole process, so the finally block puts the earlier reader back
    /// even when the command throws; otherwise a later test would read this test's text.
    /// </summary>
    private static (int Code, string Output, string Error) RunWithInput(string input, params string[] args)
    {
        var original = Console.In;
        Console.SetIn(new StringReader(input));
        try { return Run(args); }
        finally { Console.SetIn(original); }
    }

    [Fact]
    public void Encode_then_decode_gives_the_text_back()
    {
        var encoded = Run("payload", "encode", "{\"cmd\":\"say\",\"text\":\"出征\"}");
        Assert.Equal(0, encoded.Code);
        var payload = encoded.Output.Trim();
        // The output is decoded with the library directly, so encode is proven on its own before
        // the decode command is tried; a mistake shared by both commands could otherwise cancel
        // out.
        Assert.Equal("{\"cmd\":\"say\",\"text\":\"出征\"}", StringZipEncryption.DeZipEncryp(Encoding.ASCII.GetBytes(payload)));

        var decoded = Run("payload", "decode", payload);
        Assert.Equal((0, "{\"cmd\":\"say\",\"text\":\"出征\"}" + Environment.NewLine), (decoded.Code, decoded.Output));
    }

    [Fact]
    public void Decode_reads_standard_input_when_no_payload_is_given()
    {
        var payload = Encoding.ASCII.GetString(StringZipEncryption.ZipEncryp("piped"));
        // Covers both ways to standard input: no argument at all, and "-". The first input also
        // ends in a line break, which has to be cut off before decoding.
        Assert.Equal("piped", RunWithInput(payload + "\n", "payload", "decode").Output.Trim());
        Assert.Equal("piped", RunWithInput(payload, "payload", "decode", "-").Output.Trim());
    }

    [Theory]
    [InlineData("hello world")]
    [InlineData("U2FsdGVkX1+AAAAAAAAAAA==")]
    [InlineData("QUJDREVGR0hJSktMTU5PUFFSU1RVVldYWVo=")]
    public void Decoding_what_is_not_a_payload_prints_one_error_line_and_fails(string text)
    {
        var result = Run("payload", "decode", text);
        Assert.NotEqual(0, result.Code);
        Assert.Equal("", result.Output);
        var lines = result.Error.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("halyard-dev payload decode: not a payload: ", lines[0]);
    }

    [Fact]
    public void Md5_prints_the_lower_case_digest_of_the_text_or_of_standard_input_as_it_came()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Run("md5", "abc").Output.Trim());
        // What md5sum prints for `echo abc`: the line end is part of the input.
        Assert.Equal("0bee89b07a248e27c83fc3d5951213c1", RunWithInput("abc\n", "md5", "-").Output.Trim());
        // Three line ends must all reach the digest, so md5 has to take its input untrimmed; the
        // Trim here only removes the line end after the printed digest.
        Assert.Equal(StringZipEncryption.Md5Sum("a\n\n\n"), RunWithInput("a\n\n\n", "md5", "-").Output.Trim());
    }

    [Fact]
    public void Ab_offset_prints_where_the_data_of_an_existing_bundle_file_starts()
    {
        using var folder = new TempTree();
        var abc = folder.Write("Bundles/Linux/abc", "bundle");
        var j = folder.Write("j", "bundle");
        Assert.Equal("114", Run("ab-offset", abc).Output.Trim());
        Assert.Equal("23", Run("ab-offset", j).Output.Trim());
        // The same file gives 23 without a second argument and 21 with "0", so the optional number
        // changes the result.
        Assert.Equal("21", Run("ab-offset", j, "0").Output.Trim());
    }

    [Fact]
    public void Ab_offset_of_a_missing_file_is_one_error_line()
    {
        using var folder = new TempTree();
        var missing = folder.PathOf("nothing.ab");
        var result = Run("ab-offset", missing);
        Assert.Equal((1, ""), (result.Code, result.Output));
        Assert.Equal($"halyard-dev ab-offset: no bundle file at {missing}" + Environment.NewLine, result.Error);
    }

    [Theory]
    [InlineData("ab-offset")]
    [InlineData("ab-offset", "x", "many")]
    [InlineData("payload", "encode", "a", "b")]
    [InlineData("payload", "encode")]
    [InlineData("md5")]
    [InlineData("game-server", "--port", "0", "--idle-seconds", "0")]
    [InlineData("game-server", "--port", "0", "--max-text-bytes", "lots")]
    [InlineData("game-server")]
    [InlineData("game-server", "--port", "70000")]
    [InlineData("game-server", "--port", "1", "--host", "example")]
    public void Bad_arguments_are_usage_errors(params string[] args)
    {
        var result = RunWithInput("must not be read", args);
        Assert.Equal((2, ""), (result.Code, result.Output));
        // An unknown verb also exits with 2 but prints no usage line, so this check proves that
        // the command was found and rejected its arguments itself.
        Assert.Contains("usage: halyard-dev ", result.Error);
    }
}

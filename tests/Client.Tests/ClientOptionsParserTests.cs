using Halyard.Client.Options;
using NSec.Cryptography;

namespace Halyard.Client.Tests;

public sealed class ClientOptionsParserTests
{
    /// <summary>
    /// Splits at spaces and drops empty pieces, so "" becomes an empty argument array. An argument
    /// that itself contains a space cannot be written this way.
    /// </summary>
    private static ClientOptions Parse(string line) =>
        ClientOptionsParser.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    [Fact]
    public void No_arguments_open_the_default_portrait_window_until_it_is_closed()
    {
        var o = Parse("");
        // Two separate instances are compared, so this and the Good rows depend on ClientOptions
        // having value equality.
        Assert.Equal(new ClientOptions(), o);
        // The comparison above would pass whatever the defaults were; these lines fix the actual
        // values.
        Assert.Equal((576, 1024), (o.Width, o.Height));
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
    }

    public static TheoryData<string, ClientOptions> Good => new()
    {
        { "--headless --frames 120", new ClientOptions { Headless = true, Frames = 120 } },
        { "--frames=60 --screenshot out/shot.png", new ClientOptions { Frames = 60, ScreenshotPath = "out/shot.png" } },
        { "--size 800x600 --log run.log", new ClientOptions { Width = 800, Height = 600, SizeGiven = true, LogPath = "run.log" } },
        { "--size=320X480", new ClientOptions { Width = 320, Height = 480, SizeGiven = true } },
        { "--debug-build --package pkg --data=userdata", new ClientOptions { DebugBuild = true, PackageDir = "pkg", DataDir = "userdata" } },
        { "--inspect", new ClientOptions { Inspect = true } },
        { "--frames 5 --frames 7", new ClientOptions { Frames = 7 } },
        { "--help", new ClientOptions { ShowHelp = true } },
        { "--res-url http://127.0.0.1:8080/ --server 127.0.0.1:9000 --yes",
            new ClientOptions { ResUrl = "http://127.0.0.1:8080/", Server = new ServerAddress("127.0.0.1", 9000), Yes = true } },
        { "--res-url=https://cdn.example.com/game --server=[::1]:7001", new ClientOptions { ResUrl = "https://cdn.example.com/game", Server = new ServerAddress("::1", 7001) } },
        { "--server game.example.com:65535", new ClientOptions { Server = new ServerAddress("game.example.com", 65535) } },
        { "--analytics-url http://127.0.0.1:9100/analytics", new ClientOptions { AnalyticsUrl = "http://127.0.0.1:9100/analytics" } },
        { "--lang en", new ClientOptions { Language = "en" } },
        { "--lang=zh", new ClientOptions { Language = "zh" } },
        { "--player=李雷", new ClientOptions { PlayerName = "李雷" } },
        { "--player Player2", new ClientOptions { PlayerName = "Player2" } },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Good_arguments(string line, ClientOptions expected) => Assert.Equal(expected, Parse(line));

    [Theory]
    [InlineData("--fullscreen", "unknown option '--fullscreen'")]
    [InlineData("headless", "unknown option 'headless'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--lang fr", "--lang needs en or zh, not 'fr'")]
    [InlineData("--frames --headless", "--frames needs a value")]
    [InlineData("--frames 0", "--frames needs a whole number above 0, not '0'")]
    [InlineData("--frames -3", "--frames needs a whole number above 0, not '-3'")]
    [InlineData("--frames ten", "--frames needs a whole number above 0, not 'ten'")]
    [InlineData("--frames 99999999999", "--frames needs a whole number above 0")]
    [InlineData("--size 576", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size 0x100", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size 100x100000", "--size needs WIDTHxHEIGHT")]
    [InlineData("--log=", "--log needs a value")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window and cannot be used with --headless")]
    [InlineData("--res-url ftp://127.0.0.1/", "--res-url needs an absolute http or https address")]
    [InlineData("--res-url content/", "--res-url needs an absolute http or https address")]
    [InlineData("--server 127.0.0.1", "--server needs HOST:PORT with a port from 1 to 65535")]
    [InlineData("--server 127.0.0.1:0", "--server needs HOST:PORT")]
    [InlineData("--server 127.0.0.1:70000", "--server needs HOST:PORT")]
    [InlineData("--server :9000", "--server needs HOST:PORT")]
    [InlineData("--server bad_host!:9000", "--server needs HOST:PORT")]
    [InlineData("--yes=1", "--yes takes no value")]
    [InlineData("--player=", "--player needs a name of 1 to 16 characters")]
    [InlineData("--player a-name-of-seventeen", "--player needs a name of 1 to 16 characters")]
    [InlineData("--analytics-url /analytics", "--analytics-url needs an absolute http or https address")]
    [InlineData("--content-key AAAA", "--content-key needs a public key file of content keygen or its Base64 text (32 bytes), not 'AAAA'")]
    [InlineData("--content-key no/such/file.pub", "--content-key needs a public key file")]
    public void Bad_arguments_give_one_clear_line(string line, string expectedStart)
    {
        var error = Assert.Throws<ClientOptionsError>(() => Parse(line));
        Assert.StartsWith(expectedStart, error.Message);
        // The client prints such an error as a single stderr line, which a line break in the
        // message would split.
        Assert.DoesNotContain('\n', error.Message);
    }

    [Fact]
    public void Content_keys_are_taken_as_text_or_from_the_file_keygen_writes_and_each_one_adds_a_key()
    {
        using var first = new Key(SignatureAlgorithm.Ed25519);
        using var second = new Key(SignatureAlgorithm.Ed25519);
        var firstText = ContentSignature.PublicKeyText(first.PublicKey);
        var secondText = ContentSignature.PublicKeyText(second.PublicKey);
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, secondText + "\n");
            Assert.Equal([firstText, secondText], Parse($"--content-key {firstText} --content-key={file}").ContentKeys);

            // The private half is no public key, whatever the file holds.
            File.WriteAllText(file, "-----BEGIN PRIVATE KEY-----\nMC4CAQAwBQYDK2VwBCIEIA==\n-----END PRIVATE KEY-----\n");
            Assert.Throws<ClientOptionsError>(() => Parse("--content-key " + file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Help_lists_every_option()
    {
        foreach (var option in new[] { "--headless", "--frames", "--screenshot", "--log", "--size", "--debug-build", "--package", "--data", "--res-url", "--server", "--lang", "--analytics-url", "--content-key", "--player", "--yes", "--inspect", "--help" })
            Assert.Contains(option, ClientOptionsParser.Usage);
    }
}

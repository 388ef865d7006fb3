using Halyard.Client.Options;

namespace Halyard.Client.Tests;

public sealed class ClientOptionsParserTests
{
    private static ClientOptions Parse(string line) =>
        ClientOptionsParser.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    [Fact]
    public void No_arguments_open_the_default_portrait_window_until_it_is_closed()
    {
        var o = Parse("");
        Assert.Equal(new ClientOptions(), o);
        Assert.Equal((576, 1024), (o.Width, o.Height));
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
    }

    public static TheoryData<string, ClientOptions> Good => new()
    {
        { "--headless --frames 120", new ClientOptions { Headless = true, Frames = 120 } },
        { "--frames=60 --screenshot out/shot.png", new ClientOptions { Frames = 60, ScreenshotPath = "out/shot.png" } },
        { "--size 800x600 --log run.log", new ClientOptions { Width = 800, Height = 600, LogPath = "run.log" } },
        { "--size=320X480", new ClientOptions { Width = 320, Height = 480 } },
        { "--debug-build --package pkg --data=userdata", new ClientOptions { DebugBuild = true, PackageDir = "pkg", DataDir = "userdata" } },
        { "--frames 5 --frames 7", new ClientOptions { Frames = 7 } },
        { "--help", new ClientOptions { ShowHelp = true } },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Good_arguments(string line, ClientOptions expected) => Assert.Equal(expected, Parse(line));

    [Theory]
    [InlineData("--fullscreen", "unknown option '--fullscreen'")]
    [InlineData("headless", "unknown option 'headless'")]
    [InlineData("--frames", "--frames needs a value")]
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
    public void Bad_arguments_give_one_clear_line(string line, string expectedStart)
    {
        var error = Assert.Throws<ClientOptionsError>(() => Parse(line));
        Assert.StartsWith(expectedStart, error.Message);
        Assert.DoesNotContain('\n', error.Message);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        foreach (var option in new[] { "--headless", "--frames", "--screenshot", "--log", "--size", "--debug-build", "--package", "--data", "--help" })
            Assert.Contains(option, ClientOptionsParser.Usage);
    }
}

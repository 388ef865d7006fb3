namespace Halyard.Tools.Tests.GameEntry;

/// <summary>
/// Two real clients, each in a window of its own, against the same game server on loopback, played with the mouse
/// and keyboard (xdotool): a line typed by one reaches the other, and a march one sends is drawn on the other's
/// world map with the same route and time.
/// </summary>
[Trait("Category", "Window")]
public sealed class TwoPlayersWindowTests : IDisposable
{
    private readonly SampleGameWorld _world = new();
    private readonly string _otherData = Directory.CreateTempSubdirectory("halyard-second-player-").FullName;

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_otherData, recursive: true);
    }

    /// <summary>Where the city's and the map's buttons land in the 576 x 1024 window.</summary>
    private static readonly (int X, int Y) ChatButton = (288, 966), ChatInput = (236, 750), ChatSend = (417, 750),
        ChatClose = (445, 226), WorldMapButton = (487, 981), TileBesideHome = (400, 640), MarchButton = (288, 985);

    private ClientRun Start(string player, string data)
    {
        // Players past the first-start tutorial: its overlay would take these clicks.
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "tutorial-first-start.done"), "done\n");
        var client = new ClientRun(["--package", _world.Package, "--data", data, "--res-url", _world.ContentServer.BaseUrl,
            "--server", _world.GameServerAddress, "--yes", "--player", player], window: true);
        client.WaitForLine("Game: main screen shown");
        client.WaitForLine($"Game: logged in as {player} ");
        return client;
    }

    [Fact]
    public void A_line_typed_by_one_player_reaches_the_other_and_a_march_is_drawn_on_both_maps_alike()
    {
        using var ann = Start("Ann", _world.World.Data);
        using var bo = Start("Bo", _otherData);

        ann.Click(ChatButton.X, ChatButton.Y);
        // The chat window pops up from the button.
        Thread.Sleep(1500);
        ann.Click(ChatInput.X, ChatInput.Y);
        ann.Type("Hello Bo");
        ann.Click(ChatSend.X, ChatSend.Y);
        ann.WaitForLine("Game: chat line sent to alliance");
        bo.WaitForLine("Game: the game server says {\"cmd\":\"chat\",\"line\":{\"room\":\"alliance\",\"playerId\":1,\"name\":\"Ann\",\"text\":\"Hello Bo\"");

        bo.Click(WorldMapButton.X, WorldMapButton.Y);
        bo.WaitForLine("Game: world map shown");
        ann.Click(ChatClose.X, ChatClose.Y);
        Thread.Sleep(1000);
        ann.Click(WorldMapButton.X, WorldMapButton.Y);
        ann.WaitForLine("Game: world map shown");
        ann.Click(TileBesideHome.X, TileBesideHome.Y);
        ann.WaitForLine("Game: world map cell");
        ann.Click(MarchButton.X, MarchButton.Y);
        const string Drawn = "Game: world map shows march 1 of Ann from ";
        ann.WaitForLine(Drawn);
        bo.WaitForLine(Drawn);
        Assert.Equal(Single(ann, Drawn), Single(bo, Drawn));

        Assert.Equal(0, ann.Stop());
        Assert.Equal(0, bo.Stop());
        foreach (var client in new[] { ann, bo })
            Assert.DoesNotContain(client.Lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
    }

    private static string Single(ClientRun client, string prefix) => Assert.Single(client.Lines, l => l.StartsWith(prefix, StringComparison.Ordinal));
}

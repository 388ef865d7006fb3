using System.Text.Json.Nodes;
using Halyard.Tools.Tests.GameServer;

namespace Halyard.Tools.Tests.GameEntry;

/// <summary>
/// The client as a user runs it (headless, unattended) with a player name, against the real servers on loopback:
/// the boot flow logs in after the join view, another player's line and march reach it, and the name is kept for
/// the next start.
/// </summary>
[Trait("Category", "EndToEnd")]
public sealed class OnlineClientRunTests : IDisposable
{
    private readonly SampleGameWorld _world = new();

    public void Dispose() => _world.Dispose();

    private int GamePort => int.Parse(_world.GameServerAddress.Split(':')[1]);

    [Fact]
    public void The_named_player_logs_in_after_the_join_view_hears_the_others_and_keeps_the_name_for_the_next_start()
    {
        using (var client = new ClientRun(_world.ClientArguments("--headless", "--yes", "--player", "Bo")))
        {
            client.WaitForLine("Game: join view shown");
            client.WaitForLine("Game: logged in as Bo (player 1) at (245, 265)");
            using var ann = new SampleClient(GamePort);
            ann.Send(new JsonObject { ["cmd"] = "login", ["name"] = "Ann" });
            ann.Next("login");
            ann.Send(new JsonObject { ["cmd"] = "chat", ["room"] = "alliance", ["text"] = "北门集合" });
            ann.Send(new JsonObject { ["cmd"] = "march", ["x"] = 240, ["y"] = 260 });
            client.WaitForLine("Game: the game server says {\"cmd\":\"chat\",\"line\":{\"room\":\"alliance\",\"playerId\":2,\"name\":\"Ann\",\"text\":\"北门集合\"");
            client.WaitForLine("Game: the game server says {\"cmd\":\"march\",\"march\":{\"id\":1,\"playerId\":2,\"name\":\"Ann\"");
            Assert.Equal(0, client.Stop());
            Assert.DoesNotContain(client.Lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
        }
        using var again = new ClientRun(_world.ClientArguments("--headless", "--yes"));
        again.WaitForLine("Game: logged in as Bo (player 1) at (245, 265)");
        Assert.Equal(0, again.Stop());
    }
}

/*
 * Plays client sessions against the sample server and checks its JSON replies: login, chat,
 * marches, a restart, a damaged state file and bad messages. Each test case has its own
 * SampleServerScope with a server, a state file and a clock that only Advance moves. Next reads on
 * to the first message of a kind and keeps what it passes in Seen; a passed message is not
 * returned again, so the order of the Next calls must follow the order in which the server sends.
 * Expected cells, amounts and times are mostly worked out from the scope's Rules.
 */
using System.Text.Json.Nodes;

namespace Halyard.Tools.Tests.GameServer;

/// <summary>The game server playing the sample's side, with raw clients on loopback and the server's clock stepped.</summary>
public sealed class SampleGameServerTests : IAsyncLifetime
{
    private readonly SampleServerScope _scope = new();

    /// <summary>
    /// Nothing to await: the scope has already started its server in its own constructor, run by
    /// the field initializer.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _scope.DisposeAsync();

    private static (int X, int Y) Cell(JsonNode? node) => ((int)node!["x"]!, (int)node["y"]!);

    /// <summary>
    /// The fixed order food, wood, stone, gold lets two results be compared or added place by
    /// place; a missing resource fails in the cast.
    /// </summary>
    private static long[] Amounts(JsonNode? resources) => [.. new[] { "food", "wood", "stone", "gold" }.Select(k => (long)resources![k]!)];

    [Fact]
    public void A_name_logs_in_as_its_player_with_a_city_and_the_starting_resources_and_the_same_name_gets_the_same_player()
    {
        var rules = _scope.Rules;
        var (ann, first) = _scope.LogIn("Ann");
        var (_, second) = _scope.LogIn("Bo");
        // Ann's first connection is still open, so this is a second login of a player who is
        // online.
        var (again, returned) = _scope.LogIn("Ann");

        Assert.Equal((1, "Ann"), ((int)first["player"]!["id"]!, (string)first["player"]!["name"]!));
        Assert.Equal(rules.StartCity, Cell(first["player"]!["cell"]));
        Assert.Equal([rules.StartResources.Food, rules.StartResources.Wood, rules.StartResources.Stone, rules.StartResources.Gold], Amounts(first["player"]!["resources"]));
        Assert.Equal(2, (int)second["player"]!["id"]!);
        Assert.NotEqual(rules.StartCity, Cell(second["player"]!["cell"]));
        Assert.Equal(first["player"]!.ToJsonString(), returned["player"]!.ToJsonString());
        // Every player's city is public: the login lists them, and a new player is told to those online.
        Assert.Equal(["Ann", "Bo"], returned["players"]!.AsArray().Select(p => (string)p!["name"]!));
        Assert.Equal(Cell(second["player"]!["cell"]), Cell(returned["players"]![1]!["cell"]));
        Assert.DoesNotContain("resources", returned["players"]![0]!.ToJsonString());
        // The news of Bo's login has been waiting on Ann's first connection since then; it is the
        // first "player" message there.
        Assert.Equal(second["player"]!["id"]!.ToJsonString(), ann.Next("player")["player"]!["id"]!.ToJsonString());
        // Regions count from the city's own, (0, 0); it and the eight round it are clear from the start.
        var fog = first["fog"]!.AsArray().Select(Cell).ToList();
        // Order sorts the pairs by x and then y, so the order in which the server lists the
        // regions does not matter.
        Assert.Equal([(-1, -1), (-1, 0), (-1, 1), (0, -1), (0, 0), (0, 1), (1, -1), (1, 0), (1, 1)], fog.Order());
        Assert.Equal(_scope.Clock.Seconds, (double)first["time"]!, 3);
        // Both rooms' history follows the login, empty in a new world.
        Assert.Equal(["world", "alliance"], [(string)again.Next("history")["room"]!, (string)again.Next("history")["room"]!]);
    }

    [Fact]
    public void A_chat_line_reaches_every_player_with_its_sender_and_time_and_a_later_login_finds_it_in_the_history()
    {
        var (ann, _) = _scope.LogIn("Ann");
        var (bo, _) = _scope.LogIn("Bo");
        // Moves the clock away from the login time, so a line stamped with the server's start or
        // the login would fail the time check below.
        _scope.Clock.Advance(12);
        ann.Send(new JsonObject { ["cmd"] = "chat", ["room"] = "alliance", ["text"] = "集合！\"north\" gate" });

        var line = bo.Next("chat")["line"]!;
        Assert.Equal(("alliance", 1, "Ann", "集合！\"north\" gate"), ((string)line["room"]!, (int)line["playerId"]!, (string)line["name"]!, (string)line["text"]!));
        Assert.Equal(_scope.Clock.Seconds, (double)line["time"]!, 3);
        Assert.Equal(line.ToJsonString(), ann.Next("chat")["line"]!.ToJsonString());

        // Cy was not there when the line was said, so it can come only from the history. World
        // comes first and is empty, which shows that the rooms are kept apart.
        var (cy, _) = _scope.LogIn("Cy");
        var world = cy.Next("history");
        var alliance = cy.Next("history");
        Assert.Empty(world["lines"]!.AsArray());
        Assert.Equal(line.ToJsonString(), Assert.Single(alliance["lines"]!.AsArray())!.ToJsonString());
    }

    [Fact]
    public void A_march_is_told_to_everyone_with_its_route_and_times_and_its_arrival_brings_the_owner_resources_and_the_targets_fog_region()
    {
        var rules = _scope.Rules;
        var (ann, login) = _scope.LogIn("Ann");
        var (bo, _) = _scope.LogIn("Bo");
        var start = _scope.Clock.Seconds;
        // The distance is the square root of 30 * 30 + 40 * 40, exactly 50 cells in a straight
        // line.
        var (x, y) = (rules.StartCity.X + 30, rules.StartCity.Y - 40);
        ann.Send(new JsonObject { ["cmd"] = "march", ["x"] = x, ["y"] = y });

        var march = bo.Next("march")["march"]!;
        Assert.Equal(march.ToJsonString(), ann.Next("march")["march"]!.ToJsonString());
        Assert.Equal((1, "Ann", rules.StartCity, (x, y)), ((int)march["playerId"]!, (string)march["name"]!, Cell(march["from"]), Cell(march["to"])));
        Assert.Equal(start, (double)march["start"]!, 3);
        // 50 cells at the settings' speed.
        Assert.Equal(start + 50 / rules.MarchSpeed, (double)march["arrive"]!, 3);

        _scope.Clock.Advance(50 / rules.MarchSpeed - 1);
        // The echo is a barrier: what the server had already sent to Bo is read into Seen before
        // its answer, so a missing arrival is shown without waiting for silence.
        bo.Send(new JsonObject { ["cmd"] = "echo", ["n"] = 1 });
        bo.Next("echo");
        Assert.DoesNotContain(bo.Seen, m => (string?)m["cmd"] == "arrival");

        // One second was left; the extra 0.01 s carries the clock past the arrival even though
        // Advance rounds to whole milliseconds.
        _scope.Clock.Advance(1.01);
        var arrival = bo.Next("arrival");
        Assert.Equal(march.ToJsonString(), arrival["march"]!.ToJsonString());
        Assert.Equal(march.ToJsonString(), ann.Next("arrival")["march"]!.ToJsonString());
        var before = Amounts(login["player"]!["resources"]);
        var reward = Amounts(arrival["reward"]);
        // The "resources" message holds the new totals, not the gain: each must equal the amount
        // at login plus the reward.
        Assert.Equal(before.Zip(reward, (a, b) => a + b), Amounts(ann.Next("resources")["resources"]));
        // 30 cells right and 40 up of the city, which sits two cells into its region of four.
        Assert.Equal((8, -10), Cell(ann.Next("fog")["region"]));
        // The other player's own resources and fog are not touched.
        bo.Send(new JsonObject { ["cmd"] = "echo", ["n"] = 2 });
        bo.Next("echo");
        Assert.DoesNotContain(bo.Seen, m => (string?)m["cmd"] is "resources" or "fog");
    }

    [Fact]
    public async Task A_restarted_server_gives_a_player_back_its_city_resources_fog_and_marches_and_keeps_the_chat()
    {
        var rules = _scope.Rules;
        var (ann, _) = _scope.LogIn("Ann");
        _scope.LogIn("Bo");
        // 12 and 16 cells make a straight line of 20, the distance used for the clock step below.
        ann.Send(new JsonObject { ["cmd"] = "march", ["x"] = rules.StartCity.X + 12, ["y"] = rules.StartCity.Y + 16 });
        ann.Next("march");
        _scope.Clock.Advance(20 / rules.MarchSpeed + 0.01);
        // Resources are read before fog because the server sends them in that order; the other way
        // round, Next would pass over the resources.
        var resources = ann.Next("resources")["resources"]!.ToJsonString();
        var region = Cell(ann.Next("fog")["region"]);
        ann.Send(new JsonObject { ["cmd"] = "march", ["x"] = rules.StartCity.X - 60, ["y"] = rules.StartCity.Y });
        var underWay = ann.Next("march")["march"]!.ToJsonString();
        ann.Send(new JsonObject { ["cmd"] = "chat", ["room"] = "world", ["text"] = "still here" });
        // Waiting for the line to come back makes sure the server has handled it, and the march
        // before it, when the restart begins.
        ann.Next("chat");

        await _scope.RestartAsync();
        // This reads the raw stream, where one unread byte would make the answer false, so Ann
        // must have read what was sent to her up to here.
        Assert.True(ann.IsClosedByServer());
        var (back, login) = _scope.LogIn("Ann");

        Assert.Equal(1, (int)login["player"]!["id"]!);
        Assert.Equal(rules.StartCity, Cell(login["player"]!["cell"]));
        Assert.Equal(resources, login["player"]!["resources"]!.ToJsonString());
        Assert.Contains(region, login["fog"]!.AsArray().Select(Cell));
        // Single also shows that the first march, which has arrived, is no longer listed.
        Assert.Equal(underWay, Assert.Single(login["marches"]!.AsArray())!.ToJsonString());
        Assert.Equal("still here", (string)back.Next("history")["lines"]![0]!["text"]!);
        Assert.Equal(2, (int)_scope.LogIn("Bo").Login["player"]!["id"]!);
        // The march goes on to its arrival after the restart.
        _scope.Clock.Advance(60 / rules.MarchSpeed + 0.01);
        Assert.Equal(underWay, back.Next("arrival")["march"]!.ToJsonString());
    }

    /// <summary>
    /// The first text lacks its last brace and is not JSON. The second parses, but its player has
    /// no more than an id and a name, so being well-formed is not enough.
    /// </summary>
    [Theory]
    [InlineData("{\"players\":[{\"id\":1}]")]
    [InlineData("{\"nextMarchId\":1,\"players\":[{\"id\":1,\"name\":\"Ann\"}],\"marches\":[],\"chat\":{}}")]
    public async Task A_state_file_that_cannot_be_read_is_kept_aside_and_the_server_starts_an_empty_world(string damaged)
    {
        _scope.LogIn("Ann");
        await _scope.RestartAsync();
        // Written under a running server that no client has joined since its start; its stop must
        // leave the file alone, or the damage would not reach the next start.
        File.WriteAllText(_scope.StateFile, damaged);
        await _scope.RestartAsync();

        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(_scope.StateFile)!, "world.json.damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        // Id 1 shows that the world is empty: had Ann been kept, Bo would get 2.
        Assert.Equal(1, (int)_scope.LogIn("Bo").Login["player"]!["id"]!);
    }

    /// <summary>Bad messages of the sample's commands, each with the start of the error it must get.</summary>
    public static TheoryData<string, bool, string> BadMessages => new()
    {
        { """{"cmd":"conquer"}""", true, "unknown cmd: conquer" },
        { """{"cmd":"login"}""", false, "login: \"name\" must be a text" },
        { """{"cmd":"login","name":7}""", false, "login: \"name\" must be a text" },
        { """{"cmd":"login","name":"   "}""", false, "login: a name has 1 to 16 characters" },
        { """{"cmd":"login","name":"a name far longer than sixteen"}""", false, "login: a name has 1 to 16 characters" },
        { """{"cmd":"chat","room":"world","text":"hi"}""", false, "chat: log in first" },
        { """{"cmd":"march","x":1,"y":1}""", false, "march: log in first" },
        { """{"cmd":"chat","room":"world"}""", true, "chat: \"text\" must be a text" },
        { """{"cmd":"chat","room":["world"],"text":"hi"}""", true, "chat: \"room\" must be a text" },
        { """{"cmd":"chat","room":"market","text":"hi"}""", true, "chat: no room market" },
        { """{"cmd":"chat","room":"world","text":""}""", true, "chat: a line has 1 to 120 characters, not 0" },
        { "{\"cmd\":\"chat\",\"room\":\"world\",\"text\":\"" + new string('长', 121) + "\"}", true, "chat: a line has 1 to 120 characters, not 121" },
        { """{"cmd":"march","x":"12","y":3}""", true, "march: \"x\" must be a whole number" },
        { """{"cmd":"march","x":12.5,"y":3}""", true, "march: \"x\" must be a whole number" },
        { """{"cmd":"march","x":12}""", true, "march: \"y\" must be a whole number" },
        { """{"cmd":"march","x":1e12,"y":3}""", true, "march: \"x\" must be a whole number" },
        { """{"cmd":"march","x":-1,"y":3}""", true, "march: (-1, 3) is off the map of 1200 x 1200 cells" },
        { """{"cmd":"march","x":5,"y":1200}""", true, "march: (5, 1200) is off the map" },
        { """{"cmd":"march","x":245,"y":265}""", true, "march: the army is already at its city" },
        { """{"cmd":"time"}""", true, "time: \"client\" must be a number" },
        { """{"cmd":"time","client":"now"}""", true, "time: \"client\" must be a number" },
    };

    /// <summary>
    /// The row that marches to (245, 265) depends on the shipped settings: Ann is the first player
    /// and gets rules.StartCity, so the row must change if that cell does.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadMessages))]
    public void Every_bad_message_gets_an_error_reply_and_the_connection_goes_on(string message, bool loggedIn, string error)
    {
        var client = loggedIn ? _scope.LogIn("Ann").Client : _scope.Connect();
        client.SendText(message);
        // Only the start is compared, so a row may leave out the end of a longer message, as the
        // one for (5, 1200) does.
        Assert.StartsWith(error, (string)client.Next("error")["error"]!);
        // The time command works without a login, so the same check that the connection lives
        // serves both kinds of row.
        client.Send(new JsonObject { ["cmd"] = "time", ["client"] = 4.5 });
        Assert.Equal(4.5, (double)client.Next("time")["client"]!);
    }

    [Fact]
    public void A_player_may_have_as_many_marches_under_way_as_the_settings_allow()
    {
        var rules = _scope.Rules;
        var (ann, _) = _scope.LogIn("Ann");
        // Counting from 1 keeps the first target off the city itself, which would be refused for
        // another reason. The clock is not moved, so no march arrives and frees a place.
        for (var i = 1; i <= rules.MaxMarches; i++)
        {
            ann.Send(new JsonObject { ["cmd"] = "march", ["x"] = rules.StartCity.X + i, ["y"] = rules.StartCity.Y });
            ann.Next("march");
        }
        // This target is on the map and is not the city, which leaves the number of marches as the
        // reason to refuse it.
        ann.Send(new JsonObject { ["cmd"] = "march", ["x"] = rules.StartCity.X, ["y"] = rules.StartCity.Y + 1 });
        Assert.Equal($"march: {rules.MaxMarches} marches are already under way", (string)ann.Next("error")["error"]!);
    }
}

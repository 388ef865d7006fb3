using System.Diagnostics;
using System.Text.Json.Nodes;
using Halyard.Tools.Tests.Content;
using Halyard.Tools.Tests.GameServer;
using Vantor;

namespace Halyard.Tools.Tests.GameEntry;

/// <summary>
/// The sample game online: its scripts (session, world map, chat) in this process on the built package, and a
/// second player on its own connection, against the game server playing the sample's side on loopback. The
/// game's clock and the server's move together in simulated time. Everything runs on the test's thread, the
/// game's main thread.
/// </summary>
public sealed class OnlineGameTests : IClassFixture<SampleContent>, IDisposable
{
    private const float Frame = 0.02f;
    private readonly GameScope _scope;
    private readonly SampleServerScope _server = new();

    public OnlineGameTests(SampleContent sample) => _scope = new GameScope(sample);

    /// <summary>
    /// Ann's game booted and logged in. Called by each test rather than the constructor: the runner may start a
    /// test on another thread than the one that built its class, and the scripts stay on the thread they began on.
    /// </summary>
    private void LogIn()
    {
        _scope.CopySample(AppConfig.LuaPath, "Setting");
        _scope.WriteInit("CS.Halyard.LuaModule.CacheMode = true\nimport(\"I18N\")\nimport(\"Game.Session\").Login(\"Ann\")");
        _scope.Boot();
        GameLaunch.ServerHost = "127.0.0.1";
        GameLaunch.ServerPort = _server.Port;
        GameLaunch.AutoConfirm = true;
        PlayUntil(() => Lua<long?>("if not import then return nil end local p = import('Game.Session').player return p and p.id") == 1, "Ann's login");
    }

    public void Dispose()
    {
        _scope.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private T Lua<T>(string code) => LuaModule.Instance!.ENV.DoString(code) is [{ } value, ..]
        ? (T)Convert.ChangeType(value, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T))
        : default!;

    private object?[] LuaValues(string code) => LuaModule.Instance!.ENV.DoString(code);

    /// <summary>Frames of the game with the server's clock moving as far, until the condition holds (20 s of real time at most).</summary>
    private void PlayUntil(Func<bool> condition, string what)
    {
        var wall = Stopwatch.StartNew();
        while (!condition())
        {
            if (wall.Elapsed.TotalSeconds > 20) throw new TimeoutException($"{what} did not come; the game said:\n{string.Join('\n', _scope.Lines.TakeLast(30))}");
            _scope.Host.Step(Frame);
            _server.Clock.Advance(Frame);
            Thread.Sleep(1);
        }
    }

    private void Play(double seconds)
    {
        var until = _server.Clock.Seconds + seconds;
        PlayUntil(() => _server.Clock.Seconds >= until, $"{seconds} s of play");
    }

    private const string Map = "local w = CS.Vantor.UI.UIModule.Instance:GetWindow('WorldMap').UIWindow.LuaTable ";

    private void OpenWorldMap()
    {
        LuaValues("CS.NormalUIManager.Instance:OpenWindow('WorldMap', nil, nil)");
        PlayUntil(() => Lua<bool>(Map + "return w.armies ~= nil"), "the world map");
    }

    [Fact]
    public void Chat_lines_and_marches_of_each_player_reach_the_other_and_an_arrival_clears_the_fog_and_brings_resources()
    {
        LogIn();
        var rules = _server.Rules;
        var (bo, _) = _server.LogIn("Bo");
        PlayUntil(() => Lua<long>("return #import('Game.Session').Players()") == 2, "Bo's arrival in the world");
        OpenWorldMap();
        var home = rules.StartCity;
        Assert.Equal([(long)home.Y, (long)home.X], LuaValues(Map + "return w.home.row, w.home.column"));
        // Each player's city stands where the server put it, named after its player.
        var boCity = Lua<long>("return import('Game.Session').Players()[2].cell.x");
        Assert.Equal(["Ann", "mine", "Bo", "ally"], LuaValues(Map + $"local a, b = w.cities[{home.Y} * w.columns + {home.X}], w.cities[{home.Y} * w.columns + {boCity}] return a.name, a.owner, b.name, b.owner"));
        // One who joins while the map is open gets a city tile too.
        var (_, cyLogin) = _server.LogIn("Cy");
        var cyCell = ((int)cyLogin["player"]!["cell"]!["x"]!, (int)cyLogin["player"]!["cell"]!["y"]!);
        PlayUntil(() => Lua<string>(Map + $"local c = w.cities[{cyCell.Item2} * w.columns + {cyCell.Item1}] return c and c.name") == "Cy", "Cy's city on the map");

        // Bo's line reaches Ann's history; Ann's, sent as the chat window sends it, reaches Bo.
        bo.Send(new JsonObject { ["cmd"] = "chat", ["room"] = "world", ["text"] = "你好 Ann" });
        Assert.Equal("你好 Ann", (string)bo.Next("chat")["line"]!["text"]!);
        PlayUntil(() => Lua<long>("return #import('Game.Session').History('world')") == 1, "Bo's line");
        Assert.Equal(["Bo", "你好 Ann", 2L], LuaValues("local l = import('Game.Session').History('world')[1] return l.name, l.text, l.playerId"));
        LuaValues("import('Game.Session').SendChat('alliance', 'hello Bo')");
        var line = bo.Next("chat")["line"]!;
        Assert.Equal(("alliance", "Ann", "hello Bo"), ((string)line["room"]!, (string)line["name"]!, (string)line["text"]!));

        // Bo's march is drawn on Ann's map with its route, and its times on the map's clock a server second apart as on the server.
        bo.Send(new JsonObject { ["cmd"] = "march", ["x"] = home.X + 6, ["y"] = home.Y - 8 });
        var boMarch = bo.Next("march")["march"]!;
        var boId = (int)boMarch["id"]!;
        PlayUntil(() => Lua<bool>(Map + $"return w.armies.byId[{boId}] ~= nil"), "Bo's march on Ann's map");
        var drawn = LuaValues(Map + $"local m = w.armies.byId[{boId}] return m.from.row, m.from.column, m.to.row, m.to.column, m.arrive - m.depart, m.mine, m.label.Content");
        var boFrom = (int)boMarch["from"]!["y"]!;
        Assert.Equal([(long)boFrom, (long)(int)boMarch["from"]!["x"]!, (long)(home.Y - 8), (long)(home.X + 6)], drawn[..4]);
        Assert.Equal((double)boMarch["arrive"]! - (double)boMarch["start"]!, Convert.ToDouble(drawn[4]), 3);
        Assert.Equal(false, drawn[5]);
        Assert.StartsWith("Bo ", (string)drawn[6]!);
        // The map's clock says it arrives when the session's server clock does, and that clock is the server's to
        // within half the round trip it was measured with (a few frames here).
        var (arrivesIn, serverNow) = LuaValues(Map + $"return w.armies.byId[{boId}].arrive - CS.Halyard.Host.HostRuntime.Current.Time.Time, import('Game.Session').Now()") is [var a, var n]
            ? (Convert.ToDouble(a), Convert.ToDouble(n)) : throw new InvalidOperationException("no march");
        Assert.Equal((double)boMarch["arrive"]! - serverNow, arrivesIn, 3);
        Assert.InRange(serverNow - _server.Clock.Seconds, -0.2, 0.2);

        // Ann's "出征" on a fogged tile goes through the server to both.
        var (row, column) = (home.Y - 20, home.X - 15);
        Assert.True(Lua<bool>(Map + $"return w.fog:IsFogged({row}, {column})"));
        LuaValues(Map + $"w.selected = {{ row = {row}, column = {column} }} w:March()");
        var annMarch = bo.Next("march")["march"]!;
        Assert.Equal((1, home, (column, row)), ((int)annMarch["playerId"]!, ((int)annMarch["from"]!["x"]!, (int)annMarch["from"]!["y"]!), ((int)annMarch["to"]!["x"]!, (int)annMarch["to"]!["y"]!)));
        var annId = (int)annMarch["id"]!;
        PlayUntil(() => Lua<bool>(Map + $"return w.armies.byId[{annId}] ~= nil"), "Ann's march on her map");
        Assert.Equal($"出征 ({row}, {column})：17 秒后到达，每分钟 90.0 格", Lua<string>(Map + "return w.txtInfo.Content"));

        var food = Lua<long>("return import('Game.Session').player.resources.food");
        Play((double)annMarch["arrive"]! - _server.Clock.Seconds - 0.5);
        Assert.True(Lua<bool>(Map + $"return w.fog:IsFogged({row}, {column}) and w.armies.byId[{annId}] ~= nil"));
        PlayUntil(() => Lua<bool>(Map + $"return w.armies.byId[{annId}] == nil"), "Ann's arrival");
        PlayUntil(() => !Lua<bool>(Map + $"return w.fog:IsFogged({row}, {column})"), "the fog over the target clearing");
        Assert.Equal($"部队到达 ({row}, {column})，迷雾散开", Lua<string>(Map + "return w.txtInfo.Content"));
        Assert.Equal(food + rules.ArrivalReward.Food, Lua<long>("return import('Game.Session').player.resources.food"));
        // The arrival is everyone's news; Bo's march, arriving earlier, has left Ann's map too.
        Assert.Equal([boId, annId], new[] { bo.Next("arrival"), bo.Next("arrival") }.Select(a => (int)a["march"]!["id"]!));
        Assert.True(Lua<bool>(Map + $"return w.armies.byId[{boId}] == nil"));
        Assert.DoesNotContain(_scope.Lines, l => l.StartsWith("Game: a session", StringComparison.Ordinal));
    }

    private const string Chat = "local w = CS.Vantor.UI.UIModule.Instance:GetWindow('ChatView').UIWindow.LuaTable ";

    [Fact]
    public void The_chat_window_sends_the_typed_line_to_the_room_and_shows_the_others_lines_with_long_names_cut_short()
    {
        LogIn();
        var (bo, _) = _server.LogIn("Bartholomew Long");
        LuaValues("CS.NormalUIManager.Instance:OpenWindow('ChatView', 'world', nil)");
        PlayUntil(() => Lua<bool>(Chat + "return w.rows ~= nil and w.room == 'world'"), "the chat window");
        Assert.Equal("还没有人说话", Lua<string>(Chat + "return w.txtEmpty.Content"));

        LuaValues(Chat + "w.input.Text = '今晚集合' w.btnSend.OnClick:Invoke()");
        var line = bo.Next("chat")["line"]!;
        Assert.Equal(("world", "Ann", "今晚集合"), ((string)line["room"]!, (string)line["name"]!, (string)line["text"]!));
        PlayUntil(() => Lua<string>(Chat + "return w.rows[1].text.Content") == "今晚集合", "Ann's own line in the window");
        Assert.Equal(["Ann", ""], LuaValues(Chat + "return w.rows[1].name.Content, w.input.Text"));

        // Another player's markup is shown as typed, never applied.
        bo.Send(new JsonObject { ["cmd"] = "chat", ["room"] = "world", ["text"] = "<size=200>收到</size>" });
        PlayUntil(() => Lua<string>(Chat + "return w.rows[2].text.Content") == "<size=200>收到</size>", "Bo's line in the window");
        Assert.False(Lua<bool>(Chat + "return w.rows[2].text.SupportRichText or w.rows[2].name.SupportRichText"));
        var name = Lua<string>(Chat + "return w.rows[2].name.Content");
        Assert.EndsWith("...", name);
        Assert.StartsWith(name[..^3], "Bartholomew Long");
        // A line to the other room does not show in this one.
        bo.Send(new JsonObject { ["cmd"] = "chat", ["room"] = "alliance", ["text"] = "联盟见" });
        PlayUntil(() => Lua<long>("return #import('Game.Session').History('alliance')") == 1, "Bo's alliance line");
        Assert.Equal("", Lua<string>(Chat + "return w.rows[3].text.Content"));
        LuaValues(Chat + "w.btnAlliance.OnClick:Invoke()");
        Assert.Equal("联盟见", Lua<string>(Chat + "return w.rows[1].text.Content"));

        // Ten more lines: the window shows the latest ten and pages back to the first.
        LuaValues(Chat + "w.btnWorld.OnClick:Invoke()");
        for (var i = 1; i <= 10; i++) bo.Send(new JsonObject { ["cmd"] = "chat", ["room"] = "world", ["text"] = "第" + i + "句" });
        PlayUntil(() => Lua<string>(Chat + "return w.rows[10].text.Content") == "第10句", "the tenth line at the bottom");
        Assert.Equal(["第1句", true, false], LuaValues(Chat + "return w.rows[1].text.Content, w.btnOlder.Interactable, w.btnNewer.Interactable"));
        LuaValues(Chat + "w.btnOlder.OnClick:Invoke()");
        Assert.Equal(["今晚集合", "第8句", false, true], LuaValues(Chat + "return w.rows[1].text.Content, w.rows[10].text.Content, w.btnOlder.Interactable, w.btnNewer.Interactable"));
        LuaValues(Chat + "w.btnNewer.OnClick:Invoke()");
        Assert.Equal("第10句", Lua<string>(Chat + "return w.rows[10].text.Content"));
    }

    [Fact]
    public void After_the_server_restarts_the_game_reconnects_and_logs_in_to_the_same_player_and_state()
    {
        LogIn();
        var rules = _server.Rules;
        var home = rules.StartCity;
        LuaValues($"import('Game.Session').StartMarch({home.X + 8}, {home.Y + 6})");
        Play(10 / rules.MarchSpeed + 0.5);
        PlayUntil(() => Lua<long>("return import('Game.Session').player.resources.food") == rules.StartResources.Food + rules.ArrivalReward.Food, "the reward");
        var regions = Lua<long>("return #import('Game.Session').RevealedRegions()");

        _server.Restart();
        PlayUntil(() => _scope.Lines.Count(l => l.StartsWith("Game: logged in as Ann (player 1)", StringComparison.Ordinal)) == 2, "the second login");

        Assert.Contains("Game: the connection to the game server was lost", _scope.Lines);
        Assert.Equal(rules.StartResources.Food + rules.ArrivalReward.Food, Lua<long>("return import('Game.Session').player.resources.food"));
        Assert.Equal(regions, Lua<long>("return #import('Game.Session').RevealedRegions()"));
        Assert.Equal([(long)home.X, (long)home.Y], LuaValues("local c = import('Game.Session').player.cell return c.x, c.y"));
    }
}

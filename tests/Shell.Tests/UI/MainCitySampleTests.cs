using Corvane;
using Halyard.DevTool.GameServer;
using Halyard.DevTool.GameServer.Sample;
using Halyard.Host;
using Halyard.Host.UI;
using Halyard.Shell.Tests.Data;

namespace Halyard.Shell.Tests.UI;

/// <summary>
/// The sample's main city with its own scripts on the sample package, headless, against the sample's game server on
/// loopback whose clock stands still: the buildings carry their names and levels from the buildings table, a tapped
/// one shows its box, and once the player logs in the top bar shows the name, the resources and the server's time.
/// </summary>
public sealed class MainCitySampleTests : IDisposable
{
    private static readonly DateTimeOffset Moment = new(2027, 1, 1, 9, 30, 0, TimeSpan.Zero);
    private readonly string _state = Directory.CreateTempSubdirectory("halyard-city-state-").FullName;
    private readonly WindowFixture _ui = new(cacheMode: true);
    private readonly SampleGameServer _server;

    public MainCitySampleTests()
    {
        Reachability.Query = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        var rules = SampleRules.Load(Path.Combine(RepositoryContent.Folder, "Setting"));
        _server = SampleGameServer.Start(new GameServerOptions { Port = 0, Log = TextWriter.Null }, rules,
            new SampleStateFile(Path.Combine(_state, "world.json")), new StandingClock());
        (GameLaunch.ServerHost, GameLaunch.ServerPort) = ("127.0.0.1", _server.Server.Port);
        File.WriteAllText(Path.Combine(_ui.Host.Runtime.Platform.PersistentDataPath, "tutorial-first-start.done"), "done\n");
        _ui.Stack.OpenWindow("MainCity", null, null);
    }

    public void Dispose()
    {
        _ui.Dispose();
        _server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(Bounded.DefaultSeconds));
        NetworkManager.Clear();
        Directory.Delete(_state, recursive: true);
    }

    private LuaTable City => _ui.Controller("MainCity").LuaTable!;
    private string Text(string key) => ((Text)City[key]!).Content;

    [Fact]
    public void The_buildings_name_themselves_from_the_table_in_either_language_and_a_tapped_one_shows_its_box()
    {
        // A row without a level is at the table's first level.
        Assert.Equal(["城堡  Lv.12", "兵营  Lv.8", "农场  Lv.5", "市场  Lv.3", "箭塔  Lv.1"],
            new[] { "txtCastle", "txtBarracks", "txtFarm", "txtMarket", "txtTower" }.Select(Text));
        Assert.False(((SceneObject)City["BuildingInfo"]!).ActiveSelf);

        ((Button)City["btnBarracks"]!).OnClick.Invoke();
        Assert.True(((SceneObject)City["BuildingInfo"]!).ActiveSelf);
        Assert.Equal("兵营  Lv.8", Text("txtBuilding"));
        Assert.Equal("最高 20 级 · 升级需 20 分钟", Text("txtBuildingMore"));
        Assert.Equal("icon_barracks", ((Image)City["imgBuilding"]!).Sprite!.Name);
        Assert.True(((SceneObject)City["Units"]!).ActiveSelf, "the barracks' box shows the units it trains");
        ((Button)City["btnCastle"]!).OnClick.Invoke();
        Assert.Equal("最高 25 级 · 升级需 1 小时 0 分", Text("txtBuildingMore"));
        Assert.False(((SceneObject)City["Units"]!).ActiveSelf);
        // In English the names come from their own column, as the settings window's switch refreshes them.
        _ui.Lua.DoString("I18N.SetLanguage('en'); I18N.Changed()");
        Assert.Equal(["Castle  Lv.12", "Watchtower  Lv.1"], new[] { "txtCastle", "txtTower" }.Select(Text));
        // The box goes by itself, counted from the last tap.
        _ui.Host.StepSeconds(3);
        Assert.True(((SceneObject)City["BuildingInfo"]!).ActiveSelf);
        _ui.Host.StepSeconds(1.5);
        Assert.False(((SceneObject)City["BuildingInfo"]!).ActiveSelf);
        Assert.Empty(_ui.Errors);
    }

    [Fact]
    public void Before_the_login_the_bar_waits_and_after_it_shows_the_player_the_resources_and_the_server_time()
    {
        Assert.Equal(("未登录", "—", "--:--:--"), (Text("txtPlayer"), Text("txtGold"), Text("txtTime")));

        _ui.Lua.DoString("import('Game.Session').Login('Ada')");
        _ui.Host.StepUntil(() => Text("txtPlayer") == "Ada", dt: 0.02f, what: "the login");
        _ui.Host.StepUntil(() => Text("txtTime") != "--:--:--" && !Text("txtTime").StartsWith("00:", StringComparison.Ordinal), dt: 0.02f, what: "the server's time");

        Assert.Equal(["1,000", "800", "500", "100"], new[] { "txtFood", "txtWood", "txtStone", "txtGold" }.Select(Text));
        Assert.StartsWith("09:30:0", Text("txtTime"));
        Assert.Equal("已连接服务器", Text("txtStatus"));
        Assert.Empty(_ui.Errors);
    }

    private sealed class StandingClock : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => Moment;
    }
}

using Halyard.DevTool.ContentServer;
using Halyard.DevTool.GameServer;
using Halyard.DevTool.GameServer.Sample;

namespace Halyard.Client.Tests;

/// <summary>
/// Each screen of the sample as a player reaches it, in a real window on Xvfb against the real content server and
/// game server: the client enters the game, logs in, is driven with the mouse (xdotool) to the screen, and what the
/// window shows is held to the screen's reference picture. The pictures are the README's tour, under docs/tour;
/// HALYARD_WRITE_REFERENCE=1 writes them anew (see <see cref="ReferencePicture"/>). The game server's clock stands
/// still, so the server time the city shows is the same every run but for its seconds.
/// </summary>
[Trait("Category", "Window")]
public sealed class ScreenTourTests : IAsyncLifetime
{
    // Window pixels of the 576 x 1024 window: the city's menu, world-map and chat buttons along its bottom bar; the
    // settings in the menu that pops up above them.
    private const string Menu = "99,966", WorldMap = "451,966", Chat = "288,966", MenuSettings = "288,881";
    // In the chat window: its input field and its send button.
    private const string ChatInput = "236,750", ChatSend = "417,750";
    /// <summary>The debug build's frame-rate and memory read-out at the top left, whose figures change all the time.</summary>
    private static readonly System.Drawing.Rectangle ReadOut = new(0, 0, 180, 20);

    // Servers of its own for each screen: what one screen did (a chat line) never shows on another.
    private readonly Servers _servers = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("halyard-tour-").FullName;

    public Task InitializeAsync() => _servers.InitializeAsync();

    public async Task DisposeAsync()
    {
        await _servers.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The screen, its window size, whether the tutorial was done before, the taps that lead there, how much may differ.</summary>
    public static TheoryData<string, string, bool, string, double> Screens => new()
    {
        { "main-city", "576x1024", true, "", ReferencePicture.OutlierShare },
        { "main-city-450x800", "450x800", true, "", ReferencePicture.OutlierShare },
        { "main-city-1000x700", "1000x700", true, "", ReferencePicture.OutlierShare },
        // The tutorial's star bobs beside the castle.
        { "tutorial", "576x1024", false, "", 0.006 },
        // Rebel bands march on the map the whole time.
        { "world-map", "576x1024", true, WorldMap, 0.01 },
        { "menu", "576x1024", true, Menu, ReferencePicture.OutlierShare },
        { "settings", "576x1024", true, $"{Menu} {MenuSettings}", ReferencePicture.OutlierShare },
        // A line said in the alliance room comes back from the server into the window's history.
        { "chat", "576x1024", true, $"{Chat} {ChatInput} type:Hello+alliance! {ChatSend}", ReferencePicture.OutlierShare },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_screen_looks_as_its_reference_picture(string screen, string size, bool tutorialDone, string taps, double outlierShare)
    {
        var data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(data);
        if (tutorialDone) File.WriteAllText(Path.Combine(data, "tutorial-first-start.done"), "done\n");
        var (shot, log) = (Path.Combine(_folder, "shot.png"), Path.Combine(_folder, "client.log"));
        // "x,y" taps there; "type:text" types the text ("+" for a space) into what has the focus.
        var clicks = string.Join('\n', taps.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t => t.StartsWith("type:", StringComparison.Ordinal)
            ? $"xdotool type --window $wid --delay 60 '{t[5..].Replace('+', ' ')}'; sleep 0.5"
            : $"xdotool mousemove --window $wid {t.Replace(',', ' ')}; sleep 0.1; xdotool mousedown 1; sleep 0.08; xdotool mouseup 1; sleep 1.2"));

        var (exit, _, stderr) = ClientProcess.DriveInWindow(
            $"--package '{SamplePackage.Package}' --data '{data}' --res-url '{_servers.ContentUrl}' --server '127.0.0.1:{_servers.GamePort}' " +
            $"--yes --player Ada --size {size} --screenshot '{shot}'", log, $"""
            for i in $(seq 1 300); do grep -q 'Game: logged in' '{log}' && break; sleep 0.1; done
            sleep 1.5
            {clicks}
            kill -USR1 $client
            sleep 0.5
            """);

        Assert.True(exit == 0, $"the client exited with {exit}:\n{stderr}");
        var lines = File.ReadAllLines(log);
        Assert.Contains(lines, l => l.StartsWith("Game: logged in as Ada", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
        var numbered = Path.Combine(_folder, "shot-1.png");
        ReferencePicture.AssertMatches(numbered, Path.Combine(SamplePackage.RepositoryRoot(), "docs", "tour", screen + ".png"), outlierShare: outlierShare, ignore: [ReadOut]);
    }

    /// <summary>The content server on the sample's server tree and the sample's game server, whose clock stands at one moment.</summary>
    private sealed class Servers : IAsyncLifetime
    {
        private readonly string _state = Directory.CreateTempSubdirectory("halyard-tour-state-").FullName;
        private StaticContentServer? _content;
        private SampleGameServer? _game;

        public string ContentUrl => _content!.BaseUrl;
        public int GamePort => _game!.Server.Port;

        public async Task InitializeAsync()
        {
            _content = await StaticContentServer.StartAsync(new ContentServerOptions { Root = SamplePackage.Server });
            var rules = SampleRules.Load(Path.Combine(SamplePackage.RepositoryRoot(), "content", "Setting"));
            _game = SampleGameServer.Start(new GameServerOptions { Port = 0, Log = TextWriter.Null }, rules,
                new SampleStateFile(Path.Combine(_state, "world.json")), new StandingClock());
        }

        public async Task DisposeAsync()
        {
            if (_game is not null) await _game.DisposeAsync();
            if (_content is not null) await _content.DisposeAsync();
            Directory.Delete(_state, recursive: true);
        }
    }

    private sealed class StandingClock : TimeProvider
    {
        private static readonly DateTimeOffset Moment = new(2027, 1, 1, 9, 30, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => Moment;
    }
}

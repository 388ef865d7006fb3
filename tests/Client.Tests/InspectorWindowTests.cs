using Halyard.DevTool.ContentServer;

namespace Halyard.Client.Tests;

/// <summary>
/// The inspector in a real window on Xvfb: F12 opens it over the sample main menu, the mouse chooses each tab in
/// turn, a Lua expression is typed on the Scripts tab, and a screenshot is taken of each tab (SIGUSR1 numbers them);
/// over the game itself, the Hot update tab shows the check it ran against a content server.
/// HALYARD_INSPECTOR_SHOTS names a folder to keep the screenshots in, for a person to look at.
/// </summary>
[Trait("Category", "Window")]
public sealed class InspectorWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("halyard-inspector-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>The tabs share the 576-pixel-wide top bar; their centres are 22 pixels down.</summary>
    private static readonly string[] Tabs = ["Loaders", "Windows", "Scripts", "Network", "Hot update", "Frame"];
    private const float TabWidth = 576f / 6;

    private static string TabX(string title) => ((int)((Array.IndexOf(Tabs, title) + 0.5f) * TabWidth)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Starts the client with $RUN, waits for $READY in its log and for its window, and defines the input helpers.</summary>
    private const string Start = """
        set -e
        # raylib's own F12 capture would write screenshotNNN.png into the working folder; the test's folder shows none is left.
        cd "$WORK"
        dotnet "$CLIENT" --inspect --package "$PACKAGE" --data "$DATA" $RUN --frames 1000000 --screenshot "$SHOT" --log "$LOG" &
        pid=$!
        for i in $(seq 1 600); do grep -q "$READY" "$LOG" 2>/dev/null && break; sleep 0.1; done
        wid=""
        for i in $(seq 1 100); do wid=$(xdotool search --pid "$pid" 2>/dev/null | tail -1); [ -n "$wid" ] && break; sleep 0.1; done
        press() { xdotool keydown "$@"; sleep 0.1; xdotool keyup "$@"; sleep 0.1; }
        click() { xdotool mousemove --window "$wid" "$1" "$2"; sleep 0.3; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep 0.5; }
        shot() { kill -USR1 "$pid"; sleep 0.6; }

        """;

    private const string Stop = """

        kill -TERM "$pid"
        wait "$pid"
        """;

    private const string EveryTab = Start + """
        xdotool mousemove --window "$wid" 300 600; sleep 0.3
        press F12; sleep 0.5; shot
        # The fifth line of the Windows page is the main menu: a click opens its controller and table, whose
        # last line, the metatable, opens the window's class with its functions.
        click $WINDOWS_X 22; click 150 157; click 150 303; xdotool mousemove --window "$wid" 300 600; sleep 0.5; shot
        click $SCRIPTS_X 22
        for key in 2 shift+equal 3 shift+8 4 Return; do press "$key"; done
        sleep 0.5; shot
        click $NETWORK_X 22; sleep 0.5; shot
        click $HOTUPDATE_X 22; sleep 0.5; shot
        click $FRAME_X 22; sleep 2.5; shot
        """ + Stop;

    private const string HotUpdateOnly = Start + """
        press F12; sleep 0.5
        click $HOTUPDATE_X 22; sleep 0.5; shot
        """ + Stop;

    /// <summary>F12 tapped quickly while the map animates: the key goes down during frames that are drawn.</summary>
    private const string QuickTaps = Start + """
        sleep 2
        for i in 1 2 3 4 5 6; do xdotool keydown F12; sleep 0.05; xdotool keyup F12; sleep 0.4; done
        shot
        """ + Stop;

    /// <summary>Runs a driver; the log, with the client's exit checked, and the screenshots in the order taken.</summary>
    private (string Log, Screenshot[] Shots) RunDriver(string driver, string run, string ready, int shots)
    {
        var log = Path.Combine(_folder, "client.log");
        var (exit, _, stderr) = RepositoryScripts.RunInWindow(driver, new Dictionary<string, string>
        {
            ["CLIENT"] = ClientProcess.ClientDll, ["PACKAGE"] = SamplePackage.Package, ["DATA"] = Path.Combine(_folder, "data"),
            ["SHOT"] = Path.Combine(_folder, "inspector.png"), ["LOG"] = log, ["RUN"] = run, ["READY"] = ready, ["WORK"] = _folder,
            ["WINDOWS_X"] = TabX("Windows"), ["SCRIPTS_X"] = TabX("Scripts"), ["NETWORK_X"] = TabX("Network"), ["HOTUPDATE_X"] = TabX("Hot update"), ["FRAME_X"] = TabX("Frame"),
        });
        var text = File.ReadAllText(log);
        Assert.True(exit == 0, $"the driver exited with {exit}:\n{stderr}\n{text}");
        Assert.Contains("Inspector ready: F12 opens it", text);
        Assert.DoesNotContain("[error]", text);
        Assert.Empty(Directory.GetFiles(_folder, "screenshot*.png"));
        if (Environment.GetEnvironmentVariable("HALYARD_INSPECTOR_SHOTS") is { Length: > 0 } keep)
            foreach (var file in Directory.GetFiles(_folder, "inspector-*.png"))
                File.Copy(file, Path.Combine(keep, (shots == 1 ? "game-" : "") + Path.GetFileName(file)), overwrite: true);
        return (text, Enumerable.Range(1, shots).Select(n => new Screenshot(Path.Combine(_folder, $"inspector-{n}.png"))).ToArray());
    }

    /// <summary>The chosen tab's button is blue, the others grey (sampled beside the label, clear of its letters).</summary>
    private static void AssertChosenTab(Screenshot shot, int chosen, string what)
    {
        for (var tab = 0; tab < Tabs.Length; tab++)
        {
            var (r, g, b) = shot[(int)(tab * TabWidth) + 8, 10];
            var blue = b > 180 && r < 90;
            Assert.True(blue == (tab == chosen), $"{what}: tab {tab + 1} is ({r}, {g}, {b})");
        }
    }

    [Fact]
    public void F12_opens_the_inspector_and_each_tab_is_drawn_over_the_game()
    {
        var (_, tabs) = RunDriver(EveryTab, "--show-window MainMenu", "Window shown: MainMenu", Tabs.Length);
        for (var chosen = 0; chosen < tabs.Length; chosen++) AssertChosenTab(tabs[chosen], chosen, $"screenshot {chosen + 1}");
        // Windows: the main menu under the pointer is outlined in yellow along the window's edge.
        var edge = tabs[1][1, 600];
        Assert.True(edge.R > 200 && edge.G > 170 && edge.B < 90, $"no outline at the left edge: {edge}");
        Assert.False(IsYellow(tabs[0][1, 600]), "the Loaders tab outlines nothing");
        // Frame: the graph's bars stand at its bottom, green for frames on time.
        Assert.Contains(Enumerable.Range(300, 260), x => tabs[5][x, 1015] is var p && p.G > 150 && p.R < 120);
    }

    [Fact]
    public async Task The_hot_update_tab_shows_the_check_the_game_ran_against_the_content_server()
    {
        await using var server = await StaticContentServer.StartAsync(new ContentServerOptions { Root = SamplePackage.Server });
        var (log, shots) = RunDriver(HotUpdateOnly, "--res-url " + server.BaseUrl, "本次启动无资源更新", 1);
        Assert.Contains("【DownloadManager】本次启动无资源更新，跳过下载", log);
        AssertChosenTab(shots[0], Array.IndexOf(Tabs, "Hot update"), "the game's screenshot");
        // The game's frame-rate read-out sits at the top left, under the tab bar: none of its white text shows above the Loaders label.
        Assert.DoesNotContain(Enumerable.Range(0, 90).SelectMany(x => Enumerable.Range(2, 10).Select(y => shots[0][x, y])), p => p.R > 200 && p.G > 200 && p.B > 200);
    }

    [Fact]
    public void F12_over_a_moving_screen_leaves_no_capture_in_the_working_folder()
    {
        // The checks after every run hold it: no screenshotNNN.png of raylib's is left in the test's folder.
        var (_, shots) = RunDriver(QuickTaps, "--show-window WorldMap", "Window shown: WorldMap", 1);
        Assert.True(shots[0].Width > 0);
    }

    private static bool IsYellow((byte R, byte G, byte B) p) => p.R > 200 && p.G > 170 && p.B < 90;
}

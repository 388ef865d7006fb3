namespace Halyard.Client.Tests;

/// <summary>
/// The inspector in a real window on Xvfb: F12 opens it over the sample main menu, the mouse chooses each tab in
/// turn, a Lua expression is typed on the Scripts tab, and a screenshot is taken of each tab (SIGUSR1 numbers them).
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

    private const string Driver = """
        set -e
        dotnet "$CLIENT" --inspect --package "$PACKAGE" --data "$DATA" --show-window MainMenu --frames 1000000 --screenshot "$SHOT" --log "$LOG" &
        pid=$!
        for i in $(seq 1 600); do grep -q "Window shown: MainMenu" "$LOG" 2>/dev/null && break; sleep 0.1; done
        wid=""
        for i in $(seq 1 100); do wid=$(xdotool search --pid "$pid" 2>/dev/null | tail -1); [ -n "$wid" ] && break; sleep 0.1; done
        press() { xdotool keydown "$@"; sleep 0.1; xdotool keyup "$@"; sleep 0.1; }
        click() { xdotool mousemove --window "$wid" "$1" "$2"; sleep 0.3; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep 0.5; }
        shot() { kill -USR1 "$pid"; sleep 0.6; }
        xdotool mousemove --window "$wid" 300 600; sleep 0.3
        press F12; sleep 0.5; shot
        # The fifth line of the Windows page is the main menu: a click opens its controller and table.
        click $WINDOWS_X 22; click 150 157; xdotool mousemove --window "$wid" 300 600; sleep 0.5; shot
        click $SCRIPTS_X 22
        for key in 2 shift+equal 3 shift+8 4 Return; do press "$key"; done
        sleep 0.5; shot
        click $NETWORK_X 22; sleep 0.5; shot
        click $HOTUPDATE_X 22; sleep 0.5; shot
        click $FRAME_X 22; sleep 2.5; shot
        kill -TERM "$pid"
        wait "$pid"
        """;

    [Fact]
    public void F12_opens_the_inspector_and_each_tab_is_drawn_over_the_game()
    {
        var package = SamplePackage.Package;
        var shot = Path.Combine(_folder, "inspector.png");
        var log = Path.Combine(_folder, "client.log");

        var (exit, _, stderr) = RepositoryScripts.RunInWindow(Driver, new Dictionary<string, string>
        {
            ["CLIENT"] = ClientProcess.ClientDll, ["PACKAGE"] = package, ["DATA"] = Path.Combine(_folder, "data"), ["SHOT"] = shot, ["LOG"] = log,
            ["WINDOWS_X"] = TabX("Windows"), ["SCRIPTS_X"] = TabX("Scripts"), ["NETWORK_X"] = TabX("Network"), ["HOTUPDATE_X"] = TabX("Hot update"), ["FRAME_X"] = TabX("Frame"),
        });
        var text = File.ReadAllText(log);
        Assert.True(exit == 0, $"the driver exited with {exit}:\n{stderr}\n{text}");
        Assert.Contains("Inspector ready: F12 opens it", text);
        Assert.DoesNotContain("[error]", text);
        if (Environment.GetEnvironmentVariable("HALYARD_INSPECTOR_SHOTS") is { Length: > 0 } keep)
            foreach (var file in Directory.GetFiles(_folder, "inspector-*.png")) File.Copy(file, Path.Combine(keep, Path.GetFileName(file)), overwrite: true);

        var tabs = Enumerable.Range(1, Tabs.Length).Select(n => new Screenshot(Path.Combine(_folder, $"inspector-{n}.png"))).ToArray();
        for (var chosen = 0; chosen < tabs.Length; chosen++)
            for (var tab = 0; tab < tabs.Length; tab++)
            {
                // The chosen tab's button is blue, the others grey (sampled beside the label, clear of its letters).
                var (r, g, b) = tabs[chosen][(int)(tab * TabWidth) + 8, 10];
                var blue = b > 180 && r < 90;
                Assert.True(blue == (tab == chosen), $"screenshot {chosen + 1}: tab {tab + 1} is ({r}, {g}, {b})");
            }
        // Windows: the main menu under the pointer is outlined in yellow along the window's edge.
        var edge = tabs[1][1, 600];
        Assert.True(edge.R > 200 && edge.G > 170 && edge.B < 90, $"no outline at the left edge: {edge}");
        Assert.False(IsYellow(tabs[0][1, 600]), "the Loaders tab outlines nothing");
        // Frame: the graph's bars stand at its bottom, green for frames on time.
        Assert.Contains(Enumerable.Range(300, 260), x => tabs[5][x, 1015] is var p && p.G > 150 && p.R < 120);
    }

    private static bool IsYellow((byte R, byte G, byte B) p) => p.R > 200 && p.G > 170 && p.B < 90;
}

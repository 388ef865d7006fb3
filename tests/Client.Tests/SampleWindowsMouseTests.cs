using Halyard.DevTool.Content;

namespace Halyard.Client.Tests;

/// <summary>
/// The sample windows in a real window on Xvfb, driven with the mouse through xdotool: the main menu's Shop
/// button opens the shop (it slides in), the shop's Reward button pops the reward up over a blurred background,
/// and sparks burst from it.
/// </summary>
[Trait("Category", "Window")]
public sealed class SampleWindowsMouseTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("halyard-sample-windows-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Starts the client, clicks once its window runs (press and release apart, so both reach the window), then
    /// stops it $AFTER seconds after the last click.</summary>
    private const string Driver = """
        set -e
        dotnet "$CLIENT" --package "$PACKAGE" --data "$DATA" --show-window MainMenu --frames 1000000 --screenshot "$SHOT" --log "$LOG" &
        pid=$!
        for i in $(seq 1 600); do grep -q "Frame loop running" "$LOG" 2>/dev/null && break; sleep 0.1; done
        wid=""
        for i in $(seq 1 100); do wid=$(xdotool search --pid "$pid" 2>/dev/null | tail -1); [ -n "$wid" ] && break; sleep 0.1; done
        click() { xdotool mousemove --window "$wid" "$1" "$2"; sleep 0.3; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep "$3"; }
        click 170 895 1.5
        click 175 715 "$AFTER"
        kill -TERM "$pid"
        wait "$pid"
        """;

    /// <summary>Clicks Shop and then Reward in the sample, and gives the screenshot taken <paramref name="after"/> seconds after the last click.</summary>
    private Screenshot ClickShopThenReward(string after)
    {
        var package = Path.Combine(_folder, "Package");
        var build = ContentBuilder.Build(new ContentBuildOptions(Path.Combine(RepositoryScripts.Root, "content"), package));
        Assert.True(build.Succeeded, string.Join("\n", build.Problems));
        CopyFolder(Path.Combine(RepositoryScripts.Root, "content", "Lua"), Path.Combine(package, "Lua"));
        var shot = Path.Combine(_folder, "windows.png");
        var log = Path.Combine(_folder, "client.log");

        var (exit, _, stderr) = RepositoryScripts.RunInWindow(Driver, new Dictionary<string, string>
        {
            ["CLIENT"] = ClientProcess.ClientDll, ["PACKAGE"] = package, ["DATA"] = Path.Combine(_folder, "data"), ["SHOT"] = shot, ["LOG"] = log,
            ["AFTER"] = after,
        });
        Assert.True(exit == 0, $"the driver exited with {exit}:\n{stderr}\n{File.ReadAllText(log)}");
        Assert.Contains("Window shown: MainMenu", File.ReadAllText(log));
        Assert.DoesNotContain("[error]", File.ReadAllText(log));
        return new Screenshot(shot);
    }

    [Fact]
    public void The_reward_bursts_into_sparks_above_its_star()
    {
        var picture = ClickShopThenReward("0.5");
        // Between the title and the star the panel is pale; gold there is sparks.
        var gold = 0;
        for (var y = 545; y < 595; y++)
            for (var x = 170; x < 420; x++)
                if (picture[x, y] is { R: > 200, G: > 150, B: < 150 }) gold++;
        Assert.True(gold > 100, $"only {gold} spark pixels above the star");
    }

    [Fact]
    public void Clicking_opens_the_shop_and_pops_the_reward_up_over_it()
    {
        var picture = ClickShopThenReward("1.5");
        // The shop's panel (blurred now) where the main menu shows its dark backdrop.
        var shop = picture[450, 300];
        Assert.True(shop.R > 180 && shop.G > 170, $"no shop panel at (450, 300): {shop}");
        // The reward's panel, grown at the Reward button's height in the middle of the window, so all of it is on the screen.
        var reward = picture[120, 600];
        Assert.True(reward.R > 200 && reward.B > 180, $"no reward panel at (120, 600): {reward}");
        var backdrop = picture[15, 600];
        Assert.False(backdrop.R > 200 && backdrop.B > 180, $"the reward panel runs to the window's left edge: {backdrop}");
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}

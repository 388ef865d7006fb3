namespace Halyard.Tools.Tests.GameEntry;

/// <summary>
/// The sample as a player meets it, in a real window on Xvfb driven with the mouse: the main city's buildings, the
/// world map and back, and its menu (each sample window, the settings' language kept for the next start), and a way out of the retry box.
/// Positions are window pixels of the default 576 x 1024 window.
/// </summary>
[Trait("Category", "Window")]
public sealed class MainCityWindowTests : IDisposable
{
    // The city's 720 x 1280 layout at 0.8; the menu pops up from its button and is kept inside the screen, above it.
    private static readonly (int X, int Y) Menu = (99, 966), Castle = (288, 312), WorldMap = (451, 966), MapBack = (417, 985);
    private static readonly (int X, int Y) MenuShop = (288, 577), MenuReward = (288, 653), MenuControls = (288, 729), MenuWidgets = (288, 805), MenuSettings = (288, 881);
    private static readonly (int X, int Y) ControlsClose = (85, 48), WidgetsClose = (66, 43), SettingsEnglish = (288, 771);
    private readonly SampleGameWorld _world = new();

    public void Dispose() => _world.Dispose();

    private ClientRun EnterTheCity()
    {
        // A player who has finished the first-start tutorial, whose overlay would take these taps.
        Directory.CreateDirectory(_world.World.Data);
        File.WriteAllText(Path.Combine(_world.World.Data, "tutorial-first-start.done"), "done\n");
        var client = new ClientRun(_world.ClientArguments("--yes"), window: true);
        client.WaitForLine("Game: main screen shown");
        client.WaitForLine("Game: connected to the game server");
        Thread.Sleep(500);
        return client;
    }

    private static void Click(ClientRun client, (int X, int Y) at, string then)
    {
        client.Click(at.X, at.Y);
        client.WaitForLine(then);
        Thread.Sleep(400);
    }

    [Fact]
    public void The_menu_opens_every_sample_window_a_building_names_itself_and_the_chosen_language_stays()
    {
        using (var client = EnterTheCity())
        {
            Assert.Contains("Game: texts in cn", client.Lines);
            Click(client, Castle, "Game: building tapped: 城堡  Lv.12");
            // Onto the map and back: the menu button answers again only once the map has gone.
            Click(client, WorldMap, "Game: world map shown");
            client.Click(MapBack.X, MapBack.Y);
            Thread.Sleep(800);
            Click(client, Menu, "Game: menu shown");
            Click(client, MenuControls, "Game: ui/controls shown");
            Click(client, ControlsClose, "Game: ui/controls closed");
            Click(client, Menu, "Game: menu shown");
            Click(client, MenuWidgets, "Game: ui/widgets shown");
            Click(client, WidgetsClose, "Game: ui/widgets closed");
            Click(client, Menu, "Game: menu shown");
            Click(client, MenuReward, "Game: the menu opens RewardPopup");
            // Anywhere outside the reward's panel closes it; the menu under it is still there.
            client.Click(40, 160);
            Thread.Sleep(800);
            Click(client, MenuSettings, "Game: the menu opens SettingsView");
            Click(client, SettingsEnglish, "Game: language en chosen");
            Assert.Equal(0, client.Stop());
            Assert.DoesNotContain(client.Lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
        }
        using (var again = EnterTheCity())
        {
            Assert.Contains("Game: texts in en", again.Lines);
            Click(again, Menu, "Game: menu shown");
            Click(again, MenuShop, "Game: the menu opens ShopView");
            Assert.Equal(0, again.Stop());
            Assert.DoesNotContain(again.Lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_retry_box_of_a_server_that_does_not_answer_offers_to_quit()
    {
        // A port nobody listens on: the check fails at once with "1001".
        using var client = new ClientRun(["--package", _world.Package, "--data", _world.World.Data, "--res-url", "http://127.0.0.1:9/"], window: true);
        client.WaitForLine("[warning] Game: the hot update reports 1001; offering a retry");
        Thread.Sleep(800);
        client.Click(184, 632);
        client.WaitForLine("Game: the player quits");
        Assert.Equal(0, client.WaitForExit());
        Assert.Contains(client.Lines, l => l.StartsWith("Frame loop stopped after", StringComparison.Ordinal) && l.Contains("(quit requested)"));
    }
}

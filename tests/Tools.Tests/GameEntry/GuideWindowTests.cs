using StbImageSharp;

namespace Halyard.Tools.Tests.GameEntry;

/// <summary>
/// A person's first start in a real window on Xvfb, through the update and into the main city, where the tutorial
/// darkens the city and opens a hole over the castle, then over the world-map button, whose tap opens the map,
/// there over the tile beside the player's city, the march button and the back button, and in the city again over
/// the chat button; taps outside a hole are swallowed. The next start on the same data folder skips the finished
/// tutorial, and --reset-tutorial runs it again. The steps' screenshots are checked where the hole, the bubble and
/// the darkening are, against the same places once the tutorial is over.
/// </summary>
[Trait("Category", "Window")]
public sealed class GuideWindowTests : IDisposable
{
    // The 576 x 1024 window shows the main city's 720 x 1280 layout at 0.8: the castle is centred at (288, 312),
    // the world-map button at (451, 966), the chat button at (288, 966); (540, 800) is open ground. The map opens
    // with the player's city tile (73 pixels a side) in the middle of the window, (288, 512), the tile two to its
    // right at (434, 512); its march and back buttons are at (288, 985) and (417, 985).
    private static readonly (int X, int Y) Castle = (288, 312);
    private static readonly (int X, int Y) WorldMapButton = (451, 966);
    private static readonly (int X, int Y) ChatButton = (288, 966);
    private static readonly (int X, int Y) Ground = (540, 800);
    private static readonly (int X, int Y) TileBesideHome = (434, 512);
    private static readonly (int X, int Y) BelowTile = (434, 650);
    private static readonly (int X, int Y) MarchButton = (288, 985);
    private static readonly (int X, int Y) BackButton = (417, 985);
    private static readonly (byte R, byte G, byte B) Bubble = (0xEC, 0xE9, 0xD6);
    private readonly SampleGameWorld _world = new();
    private readonly string _shots = Directory.CreateTempSubdirectory("halyard-guide-shots-").FullName;

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_shots, recursive: true);
    }

    [Fact]
    public void A_person_follows_the_first_start_tutorial_from_the_city_over_the_map_into_the_chat_and_it_stays_done_until_reset()
    {
        var shot = Path.Combine(_shots, "guide.png");
        string Step(int n) => Path.Combine(_shots, $"guide-{n}.png");
        using (var client = new ClientRun(_world.ClientArguments("--yes", "--screenshot", shot), window: true))
        {
            client.WaitForLine("Game: main screen shown");
            client.WaitForLine("Guide: step 'city' points at Castle");
            client.WaitForLine("Guide: pointer star down");
            Thread.Sleep(1000);
            client.SaveScreenshot(Step(1));
            var city = Decode(Step(1));
            Assert.True(Brightness(city, Castle) > 2 * Brightness(city, Ground), $"the castle shows through the hole in the dark ({Step(1)})");
            Assert.True(Near(city, (Castle.X, Castle.Y - 100), Bubble), $"the bubble stands above the castle ({Step(1)}): {Pixel(city, (Castle.X, Castle.Y - 100))}");

            // A tap outside the hole is swallowed: the step stays.
            client.Click(Ground.X, Ground.Y);
            Thread.Sleep(800);
            Assert.DoesNotContain(client.Lines, l => l.StartsWith("Guide: step 1 'city' done", StringComparison.Ordinal));

            client.Click(Castle.X, Castle.Y);
            client.WaitForLine("Guide: step 'map' points at btnWorldMap");
            Thread.Sleep(1000);
            client.SaveScreenshot(Step(2));
            var button = Decode(Step(2));
            Assert.True(Brightness(button, WorldMapButton) > 2 * Brightness(button, Castle), $"the world-map button shows through the hole, the castle is dark now ({Step(2)})");
            // The bubble stands above the button inside the window.
            foreach (var x in new[] { 340, 540 })
                Assert.True(Near(button, (x, WorldMapButton.Y - 76), Bubble), $"the bubble spans ({x}, {WorldMapButton.Y - 76}) above the button ({Step(2)}): {Pixel(button, (x, WorldMapButton.Y - 76))}");

            // Only the button gets through now: the castle's tap is swallowed and the map stays shut.
            client.Click(Castle.X, Castle.Y);
            Thread.Sleep(800);
            Assert.DoesNotContain(client.Lines, l => l.StartsWith("Guide: step 2 'map' done", StringComparison.Ordinal));
            Assert.DoesNotContain(client.Lines, l => l.StartsWith("Game: world map shown", StringComparison.Ordinal));

            client.Click(WorldMapButton.X, WorldMapButton.Y);
            client.WaitForLine("Game: world map shown");
            client.WaitForLine("Guide: step 'tile' points at tile beside home");
            Thread.Sleep(1000);
            client.SaveScreenshot(Step(3));
            var map = Decode(Step(3));
            Assert.True(CountNear(map, TileBesideHome.X - 120, TileBesideHome.Y - 140, 240, 80, Bubble) > 4000, $"the bubble stands above the tile ({Step(3)})");

            // The map step passes the first tap on to the tile, which the map selects; the march and back steps
            // let their buttons through, and the city's chat button ends the tutorial.
            client.Click(Ground.X, Ground.Y);
            client.WaitForLine("Guide: step 'march' points at btnMarch");
            Assert.Contains(client.Lines, l => l.StartsWith("Game: world map cell (265, 247) selected", StringComparison.Ordinal));
            client.Click(MarchButton.X, MarchButton.Y);
            client.WaitForLine("Guide: step 'back' points at btnBack");
            Thread.Sleep(500);
            client.SaveScreenshot(Step(4));
            client.Click(BackButton.X, BackButton.Y);
            client.WaitForLine("Guide: step 'chat' points at btnChat");
            Thread.Sleep(1000);
            client.SaveScreenshot(Step(5));
            client.Click(ChatButton.X, ChatButton.Y);
            client.WaitForLine("Guide: tutorial finished");
            Thread.Sleep(800);
            client.SaveScreenshot(Step(6));
            var after = Decode(Step(6));
            var chat = Decode(Step(5));
            // The darkening lay over the city and the map around each hole; now nothing is darkened.
            Assert.True(Near(city, Ground, Darkened(Pixel(after, Ground))), $"the city around the castle was darkened ({Step(1)}): {Pixel(city, Ground)}, {Pixel(after, Ground)}");
            Assert.True(Near(chat, Ground, Darkened(Pixel(after, Ground))), $"the city around the chat button was darkened ({Step(5)})");
            Assert.True(Brightness(chat, ChatButton) > 2 * Brightness(chat, Ground), $"the chat button shows through the hole ({Step(5)})");
            var marching = Decode(Step(4));
            Assert.True(Brightness(marching, BackButton) > 2 * Brightness(marching, BelowTile), $"the back button shows through the hole ({Step(4)})");
            Assert.True(Brightness(map, TileBesideHome) > 2 * Brightness(map, BelowTile), $"the tile shows through the hole, the map around it is dark ({Step(3)})");
            Assert.Equal(0, client.Stop());
            Assert.DoesNotContain(client.Lines, l => l.Contains("has no target", StringComparison.Ordinal));
        }

        using (var again = new ClientRun(_world.ClientArguments("--yes"), window: true))
        {
            again.WaitForLine("Game: main screen shown");
            Thread.Sleep(1500);
            Assert.DoesNotContain(again.Lines, l => l.StartsWith("Guide: step", StringComparison.Ordinal));
            Assert.Equal(0, again.Stop());
        }

        using var reset = new ClientRun(_world.ClientArguments("--yes", "--reset-tutorial"), window: true);
        reset.WaitForLine("Guide: step 1 'city' shown");
        Assert.Equal(0, reset.Stop());
    }

    /// <summary>The tutorial's darkening: black at 0xB8 over the colour.</summary>
    internal static (byte R, byte G, byte B) Darkened((byte R, byte G, byte B) c)
    {
        const float keep = 1 - 0xB8 / 255f;
        return ((byte)(c.R * keep), (byte)(c.G * keep), (byte)(c.B * keep));
    }

    private static ImageResult Decode(string png)
    {
        using var file = File.OpenRead(png);
        return ImageResult.FromStream(file, ColorComponents.RedGreenBlue);
    }

    private static (byte R, byte G, byte B) Pixel(ImageResult shot, (int X, int Y) at)
    {
        var i = (at.Y * shot.Width + at.X) * 3;
        return (shot.Data[i], shot.Data[i + 1], shot.Data[i + 2]);
    }

    private static int Brightness(ImageResult shot, (int X, int Y) at)
    {
        var p = Pixel(shot, at);
        return Math.Max(p.R, Math.Max(p.G, p.B));
    }

    /// <summary>How many pixels of the rectangle (left, top, width, height) are near the colour.</summary>
    private static int CountNear(ImageResult shot, int left, int top, int width, int height, (byte R, byte G, byte B) colour) =>
        Enumerable.Range(top, height).Sum(y => Enumerable.Range(left, width).Count(x => Near(shot, (x, y), colour)));

    private static bool Near(ImageResult shot, (int X, int Y) at, (byte R, byte G, byte B) colour)
    {
        var p = Pixel(shot, at);
        return Math.Abs(p.R - colour.R) <= 8 && Math.Abs(p.G - colour.G) <= 8 && Math.Abs(p.B - colour.B) <= 8;
    }
}

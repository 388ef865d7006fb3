using StbImageSharp;

namespace Halyard.Tools.Tests.GameEntry;

/// <summary>
/// A person's first start in a real window on Xvfb, through the update and into the main city, where the tutorial
/// darkens the city and opens a hole over the castle, then over the world-map button, whose tap opens the map,
/// and there over the player's city tile; taps outside a hole are swallowed. The next start on the same data
/// folder skips the finished tutorial, and --reset-tutorial runs it again. Each step's screenshot is checked where
/// the hole, the bubble and the darkening are.
/// </summary>
[Trait("Category", "Window")]
public sealed class GuideWindowTests : IDisposable
{
    // The 576 x 1024 window shows the main city's layout at 0.5625: the castle is centred at (288, 444), the
    // world-map button (260 x 96, 30 from the right edge and 100 from the bottom) at (486, 941); (150, 880) is open
    // ground. The map opens with the player's city tile (73 pixels a side) in the middle of the window, (288, 512);
    // (288, 650) is two tiles below it.
    private static readonly (int X, int Y) Castle = (288, 444);
    private static readonly (int X, int Y) WorldMapButton = (486, 941);
    private static readonly (int X, int Y) Ground = (150, 880);
    private static readonly (int X, int Y) HomeTile = (288, 512);
    private static readonly (int X, int Y) BelowHome = (288, 650);
    private static readonly (byte R, byte G, byte B) CityGround = (0x5E, 0x8C, 0x4A);
    private static readonly (byte R, byte G, byte B) Bubble = (0xEC, 0xE9, 0xD6);
    private readonly SampleGameWorld _world = new();
    private readonly string _shots = Directory.CreateTempSubdirectory("halyard-guide-shots-").FullName;

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_shots, recursive: true);
    }

    [Fact]
    public void A_person_follows_the_first_start_tutorial_onto_the_world_map_and_it_stays_done_until_reset()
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
            Assert.True(Near(city, Ground, Darkened(CityGround)), $"the ground around is darkened ({Step(1)}): {Pixel(city, Ground)}");
            Assert.True(Brightness(city, (Castle.X, Castle.Y - 130)) > 200, $"the bubble stands above the castle ({Step(1)}): {Pixel(city, (Castle.X, Castle.Y - 130))}");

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
            Assert.True(Near(button, (WorldMapButton.X - 100, WorldMapButton.Y), Darkened(CityGround)), $"the ground beside the button is darkened ({Step(2)})");
            // The bubble stands above the button inside the window, its arrow over the button's middle.
            Assert.True(Brightness(button, (WorldMapButton.X, WorldMapButton.Y - 53)) > 240, $"the bubble's arrow points down at the button ({Step(2)})");
            foreach (var x in new[] { 330, 540 })
                Assert.True(Near(button, (x, WorldMapButton.Y - 61), Bubble), $"the bubble spans ({x}, {WorldMapButton.Y - 61}) above the button ({Step(2)}): {Pixel(button, (x, WorldMapButton.Y - 61))}");

            // Only the button gets through now: the castle's tap is swallowed and the map stays shut.
            client.Click(Castle.X, Castle.Y);
            Thread.Sleep(800);
            Assert.DoesNotContain(client.Lines, l => l.StartsWith("Guide: step 2 'map' done", StringComparison.Ordinal));
            Assert.DoesNotContain(client.Lines, l => l.StartsWith("Game: world map shown", StringComparison.Ordinal));

            client.Click(WorldMapButton.X, WorldMapButton.Y);
            client.WaitForLine("Game: world map shown");
            client.WaitForLine("Guide: step 'home' points at home city tile");
            Thread.Sleep(1000);
            client.SaveScreenshot(Step(3));
            var map = Decode(Step(3));
            Assert.True(Brightness(map, (HomeTile.X, HomeTile.Y - 64)) > 240, $"the bubble's arrow points down at the city tile ({Step(3)})");
            Assert.True(Near(map, (HomeTile.X - 108, HomeTile.Y - 132), Bubble), $"the bubble stands above the city tile ({Step(3)})");

            // The map step passes the first tap on to the tile and ends the tutorial.
            client.Click(HomeTile.X, HomeTile.Y);
            client.WaitForLine("Guide: tutorial finished");
            Thread.Sleep(800);
            client.SaveScreenshot(Step(4));
            var after = Decode(Step(4));
            // The hole showed the city tile as it is, the map around it darkened; now nothing is.
            Assert.True(Near(map, HomeTile, Pixel(after, HomeTile)), $"the city tile shows through the hole ({Step(3)}): {Pixel(map, HomeTile)}, {Pixel(after, HomeTile)}");
            Assert.True(Near(map, BelowHome, Darkened(Pixel(after, BelowHome))), $"the map around the city is darkened ({Step(3)}): {Pixel(map, BelowHome)}");
            Assert.True(Brightness(after, BelowHome) > 2 * Brightness(map, BelowHome), $"the map is no longer darkened ({Step(4)}): {Pixel(after, BelowHome)}");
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

    private static bool Near(ImageResult shot, (int X, int Y) at, (byte R, byte G, byte B) colour)
    {
        var p = Pixel(shot, at);
        return Math.Abs(p.R - colour.R) <= 8 && Math.Abs(p.G - colour.G) <= 8 && Math.Abs(p.B - colour.B) <= 8;
    }
}
